/*
 * Fetches version lists from a loopback server that serves a build packed at version 7. A version
 * document announces the list's version, lengths and hash codes, and each test makes the document,
 * the list, the key or the transfer disagree in one way. A refusal must leave the read-write
 * folder as it was and name its cause. CheckVersionList is then asked whether the installed list
 * still counts as current.
 */
using System.Security.Cryptography;
using LaunchShell.Framework.Resource;
using LaunchShell.UpdateServer;

namespace LaunchShell.Resource.Tests;

/// <summary>Version-list update from the loopback server: good lists are kept, every kind of bad one is refused.</summary>
public sealed class VersionListUpdateTests : IAsyncLifetime, IDisposable
{
    private readonly SampleBuild m_Build = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test body.
    /// </summary>
    private StaticUpdateServer m_Server = null!;

    public async Task InitializeAsync()
    {
        m_Build.Pack(resourceVersion: 7);
        m_Server = await StaticUpdateServer.StartAsync(m_Build.UpdatePath);
    }

    /// <summary>
    /// Awaited before Dispose, so serving ends before the build is disposed.
    /// </summary>
    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    public void Dispose() => m_Build.Dispose();

    /// <summary>
    /// The installed list. Tests read it before and after an update to prove that a refused list
    /// replaced nothing.
    /// </summary>
    private string ListPath => Path.Combine(m_Build.ReadWritePath, ResourceNames.ReadWriteVersionListFileName);

    [Fact]
    public void A_good_list_is_written_into_the_read_write_folder_and_answers_updated()
    {
        using var h = new ResourceHarness(m_Build);
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
        var document = m_Build.ReadDocument(m_Build.UpdatePath);

        var (ok, uri) = h.UpdateVersionList(document);

        Assert.True(ok);
        // The second value is the address on success and the error text on failure, which is why
        // other tests name it error.
        Assert.Equal(m_Server.UriOf(ResourceNames.VersionListFileName(document.VersionListHashCode)), uri);
        // The file on disk has the decompressed length, so the list is stored unpacked, although
        // the document also gives a compressed length.
        Assert.Equal(document.VersionListLength, new FileInfo(ListPath).Length);
        Assert.Equal(VersionListStatus.Updated, h.Resource.CheckVersionList(7));
        Assert.Equal(VersionListStatus.NeedUpdate, h.Resource.CheckVersionList(8));
    }

    /// <summary>
    /// The first value picks the change made to the document, the second is text the error must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "length", "length" },
        { "hash", "hash code" },
        { "compressedLength", "compressed length" },
        { "compressedHash", "compressed hash code" },
        { "huge", "limit" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_list_whose_lengths_or_hashes_do_not_match_the_document_fails_and_writes_nothing(string wrong, string reason)
    {
        using var h = new ResourceHarness(m_Build);
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
        var d = m_Build.ReadDocument(m_Build.UpdatePath);
        string file = ResourceNames.VersionListFileName(d.VersionListHashCode);
        // Each case changes one field and leaves the rest true, so the matching check has to catch
        // it. Flipping the lowest bit always gives a different hash code, and the limit plus one
        // is the smallest length above the limit.
        switch (wrong)
        {
            case "length": d.VersionListLength -= 1; break;
            case "compressedLength": d.VersionListCompressedLength += 1; break;
            case "compressedHash": d.VersionListCompressedHashCode ^= 1; break;
            case "huge": d.VersionListLength = ResourceCompression.MaxVersionListLength + 1; break;
            case "hash":
                // Keep the file name right: serve the true list under the name the wrong hash asks for.
                d.VersionListHashCode ^= 1;
                File.Copy(Path.Combine(m_Build.UpdatePath, file), Path.Combine(m_Build.UpdatePath, ResourceNames.VersionListFileName(d.VersionListHashCode)));
                break;
        }

        var (ok, error) = h.UpdateVersionList(d);

        Assert.False(ok);
        Assert.Contains(reason, error, StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(ListPath));
        Assert.Equal(VersionListStatus.NeedUpdate, h.Resource.CheckVersionList(7));
    }

    [Fact]
    public void A_list_signed_by_another_key_fails_and_an_earlier_good_list_stays()
    {
        using (var good = new ResourceHarness(m_Build))
        {
            good.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
            Assert.True(good.UpdateVersionList(m_Build.ReadDocument(m_Build.UpdatePath)).Ok);
        }
        byte[] before = File.ReadAllBytes(ListPath);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // This harness trusts a different key, while the server still offers the list signed with
        // the build's own key.
        using var h = new ResourceHarness(m_Build, publicKey: VersionListKeys.ExportPublicKeyPem(other));
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;

        var (ok, error) = h.UpdateVersionList(m_Build.ReadDocument(m_Build.UpdatePath));

        Assert.False(ok);
        Assert.Contains("signature", error);
        Assert.Equal(before, File.ReadAllBytes(ListPath));
        // The file is unchanged and is version 7, yet it does not count as installed, because its
        // signature does not fit the key this harness trusts.
        Assert.Equal(VersionListStatus.NeedUpdate, h.Resource.CheckVersionList(7));
    }

    /// <summary>
    /// In the first row nothing is installed and the version 7 list is announced as 8. In the
    /// second, version 8 is installed and the same old list is announced as 9. The signature is
    /// valid in both, so only the version inside the list gives it away.
    /// </summary>
    [Theory]
    [InlineData(false, 8, "expected 8")]
    [InlineData(true, 9, "expected 9")]
    public void A_signed_list_other_than_the_announced_version_is_refused_and_nothing_is_replaced(bool installNewer, int claimed, string reason)
    {
        var old = m_Build.ReadDocument(m_Build.UpdatePath);
        string oldFile = ResourceNames.VersionListFileName(old.VersionListHashCode);
        // Kept in memory across the repack and written back after it, so the server offers the old
        // list next to the new one whatever Pack leaves in the folder.
        byte[] oldList = File.ReadAllBytes(Path.Combine(m_Build.UpdatePath, oldFile));
        m_Build.Pack(resourceVersion: 8);
        var current = m_Build.ReadDocument(m_Build.UpdatePath);
        File.WriteAllBytes(Path.Combine(m_Build.UpdatePath, oldFile), oldList);
        using var h = new ResourceHarness(m_Build);
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
        if (installNewer)
        {
            Assert.Equal(VersionListStatus.NeedUpdate, h.Resource.CheckVersionList(8));
            Assert.True(h.UpdateVersionList(current).Ok);
        }
        // Null stands for no installed list, so the same comparison at the end also proves that no
        // file was created.
        byte[]? before = File.Exists(ListPath) ? File.ReadAllBytes(ListPath) : null;
        // The unsigned document names the old list and claims a version, as a replaying server would.
        old.InternalResourceVersion = claimed;

        Assert.Equal(VersionListStatus.NeedUpdate, h.Resource.CheckVersionList(claimed));
        var (ok, error) = h.UpdateVersionList(old);

        Assert.False(ok);
        Assert.Contains(reason, error);
        Assert.Equal(before, File.Exists(ListPath) ? File.ReadAllBytes(ListPath) : null);
        // The version stays at 8 where that list was installed first, and at 0 where none ever
        // was.
        Assert.Equal(installNewer ? 8 : 0, h.Resource.InternalResourceVersion);
    }

    [Fact]
    public void A_document_that_announces_an_older_signed_list_is_followed_downwards()
    {
        // Here the document is left as it was written: it announces 7 and its list is version 7,
        // so the two agree.
        var old = m_Build.ReadDocument(m_Build.UpdatePath);
        string oldFile = ResourceNames.VersionListFileName(old.VersionListHashCode);
        byte[] oldList = File.ReadAllBytes(Path.Combine(m_Build.UpdatePath, oldFile));
        m_Build.Pack(resourceVersion: 8);
        var current = m_Build.ReadDocument(m_Build.UpdatePath);
        File.WriteAllBytes(Path.Combine(m_Build.UpdatePath, oldFile), oldList);
        using var h = new ResourceHarness(m_Build);
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
        Assert.Equal(VersionListStatus.NeedUpdate, h.Resource.CheckVersionList(8));
        Assert.True(h.UpdateVersionList(current).Ok);

        // Version 8 is installed and 7 is announced, which still needs an update: the installed
        // version must equal the announced one, and being higher is not enough.
        Assert.Equal(VersionListStatus.NeedUpdate, h.Resource.CheckVersionList(old.InternalResourceVersion));
        Assert.True(h.UpdateVersionList(old).Ok);
        Assert.Equal(old.InternalResourceVersion, h.Resource.InternalResourceVersion);
    }

    [Theory]
    [InlineData(ServeFaultKind.NotFound, "404")]
    [InlineData(ServeFaultKind.DropAfterBytes, "Connection closed")]
    public void A_list_download_that_fails_reports_the_address_and_the_error(ServeFaultKind kind, string reason)
    {
        using var h = new ResourceHarness(m_Build);
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
        var d = m_Build.ReadDocument(m_Build.UpdatePath);
        // The fault is tied to the list's file name, so it strikes the one file this update asks
        // for.
        m_Server.SetFault(ResourceNames.VersionListFileName(d.VersionListHashCode), new ServeFault(kind, AfterBytes: 10));

        var (ok, error) = h.UpdateVersionList(d);

        Assert.False(ok);
        Assert.Contains(reason, error);
        Assert.False(File.Exists(ListPath));
    }

    [Fact]
    public void Without_a_public_key_no_list_is_accepted()
    {
        // A blank key must not switch the signature check off. The list and document are good
        // here, so the missing key is the only reason to refuse.
        using var h = new ResourceHarness(m_Build, publicKey: " ");
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
        var (ok, error) = h.UpdateVersionList(m_Build.ReadDocument(m_Build.UpdatePath));
        Assert.False(ok);
        Assert.Contains("public key", error);
    }

    [Fact]
    public void A_damaged_list_in_the_read_write_folder_needs_an_update()
    {
        using var h = new ResourceHarness(m_Build);
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
        Assert.True(h.UpdateVersionList(m_Build.ReadDocument(m_Build.UpdatePath)).Ok);
        var bytes = File.ReadAllBytes(ListPath);
        // One flipped bit keeps the length the same, so the damage shows only when the content
        // itself is checked. The list then counts as not installed, although version 7 is the one
        // asked for.
        bytes[20] ^= 0x01;
        File.WriteAllBytes(ListPath, bytes);
        Assert.Equal(VersionListStatus.NeedUpdate, h.Resource.CheckVersionList(7));
    }
}
