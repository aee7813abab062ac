/*
 * Runs whole launches against a sample build: a pass that fills the read-write folder from the
 * packaged folder, then passes against a loopback server. Each pass follows the same order: fetch
 * the version list, verify the recorded files, check what differs, then update. PackagedPass does
 * the first pass and is the starting point of the tests, which then break a download, damage the
 * folder, leave files behind or switch the variant. Results are read from the harness log, the
 * check counts, the server's request record and the files on disk.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Download;
using LaunchShell.Framework.Resource;
using LaunchShell.UpdateServer;

namespace LaunchShell.Resource.Tests;

/// <summary>The two passes of a launch: the read-write folder filled from the packaged folder, then brought up to the server's version.</summary>
public sealed class UpdateFlowTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a build that one case repacks
    /// or damages is not the object the next case works on.
    /// </summary>
    private readonly SampleBuild m_Build = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test body starts.
    /// </summary>
    private StaticUpdateServer m_Server = null!;

    public async Task InitializeAsync()
    {
        // Packing comes first because the server is started on the update folder of the packed
        // build.
        m_Build.Pack(resourceVersion: 5);
        m_Server = await StaticUpdateServer.StartAsync(m_Build.UpdatePath);
    }

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the server is down before the build whose
    /// folder it serves is disposed.
    /// </summary>
    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    public void Dispose() => m_Build.Dispose();

    private static string PackagedPrefix(SampleBuild build) => LocalFileAddress.FromPath(build.PackagedPath);

    /// <summary>The packaged pass: list and built-in resources from the packaged folder by file:/// address.</summary>
    private static void PackagedPass(ResourceHarness h, SampleBuild build)
    {
        // The steps depend on each other: the version is announced, the prefix is pointed at the
        // packaged folder, and only then can the list be fetched. Verify runs before Check, and
        // UpdateAll works on what Check found. The prefix stays on the packaged folder afterwards,
        // so a caller that wants the server must set it again.
        var packaged = build.ReadDocument(build.PackagedPath);
        Assert.Equal(VersionListStatus.NeedUpdate, h.Resource.CheckVersionList(packaged.InternalResourceVersion));
        h.Resource.UpdatePrefixUri = PackagedPrefix(build);
        Assert.True(h.UpdateVersionList(packaged).Ok);
        Assert.True(h.Verify());
        Assert.Equal(5, h.Check().Count);
        Assert.True(h.UpdateAll());
    }

    [Fact]
    public void Fresh_folder_is_filled_from_the_packaged_folder_then_from_the_server_with_every_callback_in_order()
    {
        // Three passes share this one harness: packaged at version 5, server at version 5, server
        // at version 6. The log is cleared between them so that positions such as remoteLog[1]
        // count from the start of a pass.
        using var h = new ResourceHarness(m_Build);
        h.Resource.SetCurrentVariant("en");

        PackagedPass(h, m_Build);
        var packagedLog = h.FoldedLog();
        Assert.Equal(new[] { "version list success", "verify start 0 0", "verify complete True", "check complete moved 0 removed 0 update 5" },
            packagedLog.Take(4));
        // Five built-in resources of variant "en" (zh-cn is not wanted), each started, changed and finished in order.
        string[] builtIn = { "GameMain/Dlls", "GameMain/Configs", "GameMain/Localization.en", "GameMain/UI", "GameMain/Atlas" };
        // Each name is searched from the top of the log, so this fixes the order within one
        // resource but not the order between resources.
        foreach (var name in builtIn) AssertInOrder(packagedLog, $"update start {name} retry 0 from 0", $"update success {name}");
        Assert.Equal("update complete True", packagedLog[^1]);
        // Music is listed only by the server's full list, so it must not show up while the
        // packaged list is in use.
        Assert.DoesNotContain(packagedLog, l => l.Contains("zh-cn") || l.Contains("Music"));

        // Remote pass at the same version: the partial packaged list asks for the full one.
        var remote = m_Build.ReadDocument(m_Build.UpdatePath);
        Assert.Equal(VersionListStatus.NeedUpdate, h.Resource.CheckVersionList(remote.InternalResourceVersion));
        h.Log.Clear();
        // The trailing slash is cut here, while other tests keep it, so both forms of the prefix
        // have to give working addresses.
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri.TrimEnd('/');
        var (ok, uri) = h.UpdateVersionList(remote);
        Assert.True(ok, uri);
        Assert.StartsWith("http://127.0.0.1:", uri);
        Assert.True(h.Verify());
        var check = h.Check();
        // The five built-in files are already in place and match the full list, which leaves Music
        // as the one resource to fetch.
        Assert.Equal((0, 0, 1), (check.Moved, check.Removed, check.Count));
        Assert.True(h.UpdateAll());
        var remoteLog = h.FoldedLog();
        // Verification now has files to go through: the five recorded by the packaged pass, with
        // their summed length as the byte total. In the first pass the same line read "0 0".
        Assert.Equal("verify start 5 " + Length(h, builtIn), remoteLog[1]);
        AssertInOrder(remoteLog, "verify complete True", "check complete moved 0 removed 0 update 1",
            "update start GameMain/Music retry 0 from 0", "update changed GameMain/Music", "update success GameMain/Music", "update complete True");
        // The same version that needed an update before this pass is now answered as up to date,
        // because the full list has replaced the partial one.
        Assert.Equal(VersionListStatus.Updated, h.Resource.CheckVersionList(5));
        Assert.Contains(h.Speeds, s => s > 0);
        Assert.False(h.OffMainThread);

        // A newer resource version on the server changes only the configs.
        m_Build.WriteAssets(revision: 2);
        m_Build.Pack(resourceVersion: 6);
        var newer = m_Build.ReadDocument(m_Build.UpdatePath);
        Assert.Equal(VersionListStatus.NeedUpdate, h.Resource.CheckVersionList(6));
        h.Log.Clear();
        Assert.True(h.UpdateVersionList(newer).Ok);
        Assert.True(h.Verify());
        Assert.Equal(1, h.Check().Count);
        Assert.True(h.UpdateAll());
        Assert.Contains("update success GameMain/Configs", h.Log);
        Assert.Equal(6, h.Resource.InternalResourceVersion);

        // Loading goes through the installed files: the changed settings must show revision 2, and
        // Music, which this pass did not touch, must still give its earlier bytes.
        var settings = h.Load(SampleBuild.Settings);
        Assert.Equal("{\"revision\": 2}", Assert.IsType<TextAsset>(settings.Asset).Text);
        Assert.Equal(SampleBuild.MusicBytes, Assert.IsType<TextAsset>(h.Load(SampleBuild.Music).Asset).Bytes);
        Assert.False(h.OffMainThread);
    }

    [Fact]
    public void Resources_of_a_dropped_connection_resume_from_the_bytes_on_disk()
    {
        using var h = new ResourceHarness(m_Build);
        h.Resource.SetCurrentVariant("en");
        PackagedPass(h, m_Build);
        var remote = m_Build.ReadDocument(m_Build.UpdatePath);
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
        Assert.True(h.UpdateVersionList(remote).Ok);
        h.Check();
        // Single also proves that Music is the only pending resource, so the fault below hits the
        // one download UpdateAll will make.
        var music = h.Resource.PendingUpdates.Single();
        string file = ResourceNames.RemoteFileName(music.FullName, music.HashCode);
        // The fault is keyed by the remote file name, which carries the hash code. The connection
        // drops after 100,000 bytes of the body, so the first try leaves a partial file to resume
        // from.
        m_Server.SetFault(file, new ServeFault(ServeFaultKind.DropAfterBytes, AfterBytes: 100_000));
        h.Log.Clear();

        Assert.True(h.UpdateAll());

        var log = h.FoldedLog();
        var failure = Assert.Single(log, l => l.StartsWith("update failure GameMain/Music 1/3"));
        Assert.Contains("Connection closed after", failure);
        var resumed = Assert.Single(log, l => l.StartsWith("update start GameMain/Music retry 1 from "));
        // The last word of the start line is the offset the retry begins at. It must be above
        // zero, or nothing was resumed, and below the compressed length, or nothing was left to
        // fetch.
        long kept = long.Parse(resumed.Split(' ')[^1]);
        Assert.InRange(kept, 1, music.CompressedLength - 1);
        Assert.Equal("update complete True", log[^1]);
        // The server's own record confirms the log: a first request without a range, then one
        // asking for "bytes=kept-" and answered with 206 Partial Content. Had the retry started
        // over, the second range would be null.
        var requests = m_Server.Requests.Where(r => r.Path.EndsWith(file)).ToList();
        Assert.Equal(2, requests.Count);
        Assert.Null(requests[0].Range);
        Assert.Equal($"bytes={kept}-", requests[1].Range);
        Assert.Equal(206, requests[1].StatusCode);
        Assert.Equal(SampleBuild.MusicBytes, Assert.IsType<TextAsset>(h.Load(SampleBuild.Music).Asset).Bytes);
    }

    [Theory]
    [InlineData(ServeFaultKind.Corrupt, "hash code")]
    [InlineData(ServeFaultKind.Truncate, "Compressed length")]
    [InlineData(ServeFaultKind.NotFound, "404")]
    public void A_resource_that_keeps_failing_is_retried_then_fails_and_replaces_nothing(ServeFaultKind kind, string reason)
    {
        using var h = new ResourceHarness(m_Build);
        h.Resource.SetCurrentVariant("en");
        PackagedPass(h, m_Build);
        string configs = Path.Combine(m_Build.ReadWritePath, "GameMain/Configs.dat");
        // Taken while revision 1 is installed, to prove later that three failed tries left the
        // file byte for byte as it was.
        byte[] before = File.ReadAllBytes(configs);
        m_Build.WriteAssets(revision: 2);
        m_Build.Pack(resourceVersion: 6);
        var newer = m_Build.ReadDocument(m_Build.UpdatePath);
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
        Assert.True(h.UpdateVersionList(newer).Ok);
        h.Check();
        // Music is pending as well, since this folder has only had the packaged pass, so the
        // resource is picked by name.
        var changed = h.Resource.PendingUpdates.Single(r => r.FullName == "GameMain/Configs");
        // Three faults use up all three tries. The fault is then spent, which lets the later
        // UpdateAll succeed against the same server.
        m_Server.SetFault(ResourceNames.RemoteFileName(changed.FullName, changed.HashCode), new ServeFault(kind, Count: 3));
        h.Log.Clear();

        Assert.False(h.UpdateAll());

        var failures = h.Log.Where(l => l.StartsWith("update failure GameMain/Configs")).ToList();
        // The log line reads "update failure GameMain/Configs 1/3: ...", so word 3 after the split
        // is "1/3:" and trimming the colon leaves the try number.
        Assert.Equal(new[] { "1/3", "2/3", "3/3" }, failures.Select(f => f.Split(' ')[3].TrimEnd(':')));
        Assert.All(failures, f => Assert.Contains(reason, f));
        Assert.DoesNotContain("update success GameMain/Configs", h.Log);
        // One resource that fails for good does not stop the others; it only turns the final
        // result to False.
        Assert.Contains("update success GameMain/Music", h.Log);
        Assert.Equal("update complete False", h.Log[^1]);
        Assert.Equal(before, File.ReadAllBytes(configs));
        // Files still carrying the download suffix may stay in staging, but nothing under a
        // finished name may, as that would pass for a complete download.
        Assert.DoesNotContain(Directory.EnumerateFiles(Path.Combine(m_Build.ReadWritePath, ResourceNames.StagingFolderName), "*", SearchOption.AllDirectories),
            f => !f.EndsWith(DownloadManager.TemporarySuffix));

        // The next launch's check finds it still to update and a later try succeeds.
        Assert.True(h.Verify());
        // Music was installed in the failed run, so Configs alone is left.
        Assert.Equal(1, h.Check().Count);
        Assert.True(h.UpdateAll());
        Assert.Equal("{\"revision\": 2}", Assert.IsType<TextAsset>(h.Load(SampleBuild.Settings).Asset).Text);
    }

    [Fact]
    public void Half_written_files_left_by_a_crash_are_ignored_and_downloaded_again()
    {
        // The first harness is disposed before the folder is damaged, so the second one starts
        // from what is on disk, as a new launch would.
        using (var first = new ResourceHarness(m_Build))
        {
            first.Resource.SetCurrentVariant("en");
            PackagedPass(first, m_Build);
        }
        // One recorded file cut short, one file written but never recorded, one download left mid-way.
        string dlls = Path.Combine(m_Build.ReadWritePath, "GameMain/Dlls.dat");
        File.WriteAllBytes(dlls, File.ReadAllBytes(dlls)[..1000]);
        string list = Path.Combine(m_Build.ReadWritePath, ResourceNames.ReadWriteListFileName);
        // Renaming the record makes two faults at once: "GameMain/Gone" is recorded but has no
        // file, and the Atlas file is present but no longer recorded. The next line then gives
        // Atlas bytes that cannot match.
        File.WriteAllText(list, File.ReadAllText(list).Replace("\"GameMain/Atlas\"", "\"GameMain/Gone\""));
        File.WriteAllBytes(Path.Combine(m_Build.ReadWritePath, "GameMain/Atlas.dat"), new byte[] { 1, 2, 3 });
        // The name belongs to no resource in the build, so no update would ever pick this partial
        // download up; Check has to clear it away.
        string stray = Path.Combine(m_Build.ReadWritePath, ResourceNames.StagingFolderName, "GameMain/Old.0badf00d.dat.download");
        Directory.CreateDirectory(Path.GetDirectoryName(stray)!);
        File.WriteAllBytes(stray, new byte[10]);

        using var h = new ResourceHarness(m_Build);
        h.Resource.SetCurrentVariant("en");
        // Verify returns false when a recorded file fails, and it deletes the damaged file, so
        // that Check then sees Dlls as missing.
        Assert.False(h.Verify());
        Assert.Contains("verify failure GameMain/Dlls", h.Log);
        Assert.Contains("verify failure GameMain/Gone", h.Log);
        Assert.False(File.Exists(dlls));
        var check = h.Check();
        // Dlls was deleted by Verify and Atlas does not match, so these two are fetched again
        // while the other three built-in resources are kept.
        Assert.Equal(2, check.Count);
        Assert.False(File.Exists(stray));
        h.Resource.UpdatePrefixUri = PackagedPrefix(m_Build);
        Assert.True(h.UpdateAll());
        Assert.Equal(SampleBuild.DllBytes, Assert.IsType<TextAsset>(h.Load(SampleBuild.HotUpdateDll).Asset).Bytes);
        Assert.IsType<Texture>(h.Load(SampleBuild.Atlas).Asset);
    }

    [Theory]
    [InlineData("whole download", true)]
    [InlineData("finished content beside the target", true)]
    [InlineData("finished download of the earlier staging layout", true)]
    [InlineData("whole download with a damaged byte", false)]
    [InlineData("finished content with a damaged byte", false)]
    public void What_a_crash_left_that_may_be_whole_is_checked_and_used_without_a_download(string leftover, bool usable)
    {
        using var h = new ResourceHarness(m_Build);
        h.Resource.SetCurrentVariant("en");
        PackagedPass(h, m_Build);
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
        Assert.True(h.UpdateVersionList(m_Build.ReadDocument(m_Build.UpdatePath)).Ok);
        // Taken from the full list fetched just above; the packaged list does not name Music.
        var music = h.Resource.VersionList!.FindResource("GameMain/Music")!;
        string remoteName = ResourceNames.RemoteFileName(music.FullName, music.HashCode);
        byte[] compressed = File.ReadAllBytes(Path.Combine(m_Build.UpdatePath, remoteName));
        byte[] content = ResourceCompression.Decompress(new MemoryStream(compressed), music.Length);
        string staged = Path.Combine(m_Build.ReadWritePath, ResourceNames.StagingFolderName, remoteName);
        string target = Path.Combine(m_Build.ReadWritePath, "GameMain/Music.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Downloads hold compressed bytes and lie in the staging folder, while finished content is
        // decompressed and lies beside its target. The bytes must fit the place, or a usable
        // leftover would be refused for the wrong reason. The last arm stands for the damaged
        // finished content.
        var (path, bytes) = leftover switch
        {
            "whole download" => (staged + DownloadManager.TemporarySuffix, compressed),
            "finished content beside the target" => (target + AtomicFile.TemporarySuffix, content),
            "finished download of the earlier staging layout" => (staged, compressed),
            "whole download with a damaged byte" => (staged + DownloadManager.TemporarySuffix, Damaged(compressed)),
            _ => (target + AtomicFile.TemporarySuffix, Damaged(content)),
        };
        File.WriteAllBytes(path, bytes);
        // The test compares the count before and after, so only requests made from here on matter.
        int requestsBefore = m_Server.Requests.Count(r => r.Path.EndsWith(remoteName));

        // Check does the recovery itself: it tests the leftover, moves good content to the target
        // and removes the leftover in either case.
        var check = h.Check();

        Assert.False(File.Exists(path));
        if (usable)
        {
            Assert.Equal((1, 0), (check.Moved, check.Count));
            Assert.Equal(content, File.ReadAllBytes(target));
        }
        else
        {
            Assert.Equal((0, 1), (check.Moved, check.Count));
            Assert.False(File.Exists(target));
            Assert.True(h.UpdateAll());
            // A damaged leftover must be thrown away, not continued. A null range shows that the
            // download began at byte zero.
            var request = m_Server.Requests.Last(r => r.Path.EndsWith(remoteName));
            Assert.Null(request.Range);
        }
        Assert.Equal(usable ? 0 : 1, m_Server.Requests.Count(r => r.Path.EndsWith(remoteName)) - requestsBefore);
        Assert.Equal(SampleBuild.MusicBytes, Assert.IsType<TextAsset>(h.Load(SampleBuild.Music).Asset).Bytes);
    }

    private static byte[] Damaged(byte[] bytes)
    {
        // The middle byte of a copy is changed, for 10 bytes the one at index 5. The length stays
        // the same, so a length check alone cannot notice it. The input must not be empty.
        var copy = (byte[])bytes.Clone();
        copy[copy.Length / 2] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void A_file_in_place_that_matches_but_was_never_recorded_is_taken_in_without_a_download()
    {
        using (var first = new ResourceHarness(m_Build))
        {
            first.Resource.SetCurrentVariant("en");
            PackagedPass(first, m_Build);
        }
        // Only the record of installed files is removed; the files and the version list stay.
        File.Delete(Path.Combine(m_Build.ReadWritePath, ResourceNames.ReadWriteListFileName));
        using var h = new ResourceHarness(m_Build);
        h.Resource.SetCurrentVariant("en");
        // With no records there is nothing that can fail, so Verify succeeds. Check then finds
        // five matching files and counts them as moved, with no download needed.
        Assert.True(h.Verify());
        var check = h.Check();
        Assert.Equal((5, 0, 0), (check.Moved, check.Removed, check.Count));
    }

    [Fact]
    public void Changing_the_variant_removes_the_other_variant_and_fetches_its_own()
    {
        using var h = new ResourceHarness(m_Build);
        h.Resource.SetCurrentVariant("en");
        PackagedPass(h, m_Build);
        // The prefix still points at the packaged folder, so the zh-cn file comes from there. The
        // counts are one removed for "en" and one to update for "zh-cn"; the resources without a
        // variant are untouched.
        h.Resource.SetCurrentVariant("zh-cn");
        var check = h.Check();
        Assert.Equal((0, 1, 1), (check.Moved, check.Removed, check.Count));
        Assert.True(h.UpdateAll());
        Assert.Contains("你好", Assert.IsType<TextAsset>(h.Load(SampleBuild.Dictionary).Asset).Text);
    }

    [Fact]
    public void In_updatable_while_playing_mode_a_missing_resource_is_fetched_when_its_asset_is_loaded()
    {
        using var h = new ResourceHarness(m_Build, ResourceMode.UpdatableWhilePlaying);
        h.Resource.SetCurrentVariant("en");
        PackagedPass(h, m_Build);
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
        Assert.True(h.UpdateVersionList(m_Build.ReadDocument(m_Build.UpdatePath)).Ok);
        Assert.Equal(1, h.Check().Count);
        // The asset is known to the list but its file is absent, which is answered as NotReady.
        Assert.Equal(AssetAvailability.NotReady, h.Resource.HasAsset(SampleBuild.Music));

        // UpdateAll is not called: the load itself has to start the download and wait for it, as
        // the log order below shows.
        var music = h.Load(SampleBuild.Music);

        Assert.Equal(SampleBuild.MusicBytes, Assert.IsType<TextAsset>(music.Asset).Bytes);
        AssertInOrder(h.Log, "update start GameMain/Music retry 0 from 0", "update success GameMain/Music", "load success " + SampleBuild.Music);
    }

    /// <summary>
    /// Sums decompressed lengths, the size of the files as installed. Every name must be in the
    /// current version list, or the lookup result is null and this throws.
    /// </summary>
    private static long Length(ResourceHarness h, IEnumerable<string> names) =>
        names.Sum(n => (long)h.Resource.VersionList!.FindResource(n)!.Length);

    /// <summary>
    /// Checks that the expected lines occur in this order, with other lines allowed between them.
    /// Each search starts after the last match: for the log a, b, c and the expected a, c, a is
    /// found at 0, the search goes on from 1, and c is found at 2. A line expected twice must
    /// therefore occur twice, and lines must match exactly.
    /// </summary>
    private static void AssertInOrder(IReadOnlyList<string> log, params string[] expected)
    {
        int at = 0;
        foreach (var line in expected)
        {
            int found = -1;
            for (int i = at; i < log.Count; i++)
                if (log[i] == line) { found = i; break; }
            Assert.True(found >= 0, $"'{line}' not found in order in:\n{string.Join("\n", log)}");
            at = found + 1;
        }
    }
}
