/*
 * Follows the launch from a version-check pass to the procedure each outcome leads to. A local
 * pass reads the packaged document and a remote pass the served one; each goes to a list update
 * when the list is out of date. A current list or a failed request sends the local pass on to the
 * remote one and the remote pass on to the verification. A document that can't be parsed, or a
 * failed list update, leaves the launch where it is. Tests choose the outcome by the files they
 * place before BuildScene and read it from Visited.
 */
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.WebRequest;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;
using LaunchShell.UpdateServer;

namespace LaunchShell.Tests.Launch.VersionCheck;

/// <summary>Where each outcome of a version-check pass sends the launch.</summary>
public sealed class PassRoutingTests : UpdateLaunchFixture
{
    [Fact]
    public void PackagedListOutOfDateIsUpdatedFromThePackagedFolderThenVerified()
    {
        // The game is packed as version 1 and no list is installed in the read-write folder, so
        // the local pass must find the list out of date.
        Game.Pack(1, PackagedPath, Path.Combine(Root, "update-v1"));
        StartServer();
        BuildScene(ServedUri("version.txt"), Game.PublicKey);

        RunTo<ProcedureVerifyResources>();

        Assert.Equal(["CheckVersion local", "UpdateVersion local", "VerifyResources local"], Visited);
        // In the local pass the update prefix is the folder of the packaged document, so the list
        // is fetched from beside it.
        Assert.Equal(PathUtility.GetParentPath(PackagedVersionUri), AppEntry.Resource!.UpdatePrefixUri);
        Assert.Contains($"Check local version success, UpdatePrefixUri is '{PathUtility.GetParentPath(PackagedVersionUri)}'.", Lines(LogLevel.Info));
        Assert.Contains(Lines(LogLevel.Info), l => l.StartsWith("Update local version list from 'file:///", StringComparison.Ordinal));
    }

    [Fact]
    public void PackagedListCurrentGoesStraightOnToTheRemotePass()
    {
        // List and document are both version 5. Nothing is served as remote.txt, because the run
        // stops as soon as the remote pass begins.
        var key = InstallVersionList(ReadWritePath, 5);
        File.WriteAllText(PackagedVersionPath, Document(5));
        StartServer();
        BuildScene(ServedUri("remote.txt"), key);

        RunTo<ProcedureCheckVersion>(remote: true);

        Assert.Equal(["CheckVersion local", "CheckVersion remote"], Visited);
    }

    [Fact]
    public void PackagedRequestFailureGoesOnToTheRemotePass()
    {
        // No packaged document is written, so the local request fails and the pass has no version
        // to check.
        StartServer();
        BuildScene(ServedUri("remote.txt"), publicKey: string.Empty);

        RunTo<ProcedureCheckVersion>(remote: true);

        var warning = Assert.Single(Lines(LogLevel.Warning));
        Assert.StartsWith("Check local version failure, error message is '", warning);
        Assert.Contains("version.txt", warning);
        // A failed request brings no document, so neither a prefix nor a cached copy may be left
        // behind.
        Assert.Null(AppEntry.Resource!.UpdatePrefixUri);
        Assert.False(File.Exists(CachedVersionPath));
    }

    [Fact]
    public void RemoteListOutOfDateIsUpdatedFromTheServerThenVerified()
    {
        StartServer();
        // Pack writes the update into the served folder and returns the list's lengths and hash
        // codes, which the document must carry for the download to be found and checked.
        var update = Game.Pack(2, Path.Combine(Root, "packaged-v2"), UpdatePath);
        WriteServed("remote.txt", Document(2, prefix: Server.BaseAddress.AbsoluteUri, list: update));
        BuildScene(ServedUri("remote.txt"), Game.PublicKey, checkRemote: true);

        RunTo<ProcedureVerifyResources>(remote: true);

        Assert.Equal(["CheckVersion remote", "UpdateVersion remote", "VerifyResources remote"], Visited);
        // The hash code is a signed number but the file name uses its eight hex digits, so it is
        // cast to unsigned first: -1 would give ffffffff.
        Assert.Contains($"Update remote version list from '{Server.BaseAddress.AbsoluteUri}VersionList.{unchecked((uint)update.VersionListHashCode):x8}.dat' success.",
            Lines(LogLevel.Info));
    }

    [Fact]
    public void RemoteListCurrentGoesToTheVerification()
    {
        var key = InstallVersionList(ReadWritePath, 6);
        StartServer();
        WriteServed("remote.txt", Document(6, prefix: @"http:\\127.0.0.1\cdn\v6\"));
        BuildScene(ServedUri("remote.txt"), key, checkRemote: true);

        RunTo<ProcedureVerifyResources>(remote: true);

        Assert.Equal(["CheckVersion remote", "VerifyResources remote"], Visited);
        // A prefix written with back slashes is set with forward ones.
        Assert.Equal("http://127.0.0.1/cdn/v6/", AppEntry.Resource!.UpdatePrefixUri);
        Assert.Contains("Check remote version success, UpdatePrefixUri is 'http://127.0.0.1/cdn/v6/'.", Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RemoteRequestFailureGoesToTheVerificationWithThePackagedPrefix(bool packagedPassSetAPrefix)
    {
        var key = InstallVersionList(ReadWritePath, 5);
        // With the packaged document, the local pass sets its folder as prefix and the failed
        // remote pass leaves that in place. Without it both requests fail and the prefix stays
        // null.
        if (packagedPassSetAPrefix) File.WriteAllText(PackagedVersionPath, Document(5));
        StartServer();
        Server.SetFault("remote.txt", new ServeFault(ServeFaultKind.NotFound, Count: 10));
        BuildScene(ServedUri("remote.txt"), key);

        RunTo<ProcedureVerifyResources>(remote: true);

        Assert.Equal(["CheckVersion local", "CheckVersion remote", "VerifyResources remote"], Visited);
        // The failure is only a warning: the launch goes on with what is installed.
        Assert.Contains(Lines(LogLevel.Warning), l => l.StartsWith("Check remote version failure, error message is 'HTTP 404", StringComparison.Ordinal));
        Assert.Equal(packagedPassSetAPrefix ? PathUtility.GetParentPath(PackagedVersionUri) : null, AppEntry.Resource!.UpdatePrefixUri);
    }

    [Fact]
    public void DocumentsSavedWithAByteOrderMarkAreReadInBothPassesAndFromTheCache()
    {
        // These three bytes are the UTF-8 byte order mark, which a JSON parser may reject if it is
        // not removed first.
        static byte[] WithMark(string text) => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)];
        var key = InstallVersionList(ReadWritePath, 6);
        File.WriteAllBytes(PackagedVersionPath, WithMark(Document(5)));
        // The cached copy names the newer version, so the packaged pass finds the list current only if it reads the copy.
        File.WriteAllBytes(CachedVersionPath, WithMark(Document(6)));
        StartServer();
        File.WriteAllBytes(Path.Combine(UpdatePath, "remote.txt"), WithMark(Document(6, prefix: "http://127.0.0.1/cdn/")));
        BuildScene(ServedUri("remote.txt"), key);

        RunTo<ProcedureVerifyResources>(remote: true);

        Assert.Equal(["CheckVersion local", "CheckVersion remote", "VerifyResources remote"], Visited);
        Assert.Equal("http://127.0.0.1/cdn/", AppEntry.Resource!.UpdatePrefixUri);
        Assert.Empty(Lines(LogLevel.Error));
        Assert.False(File.Exists(CachedVersionPath + ProcedureCheckVersion.UnreadableSuffix));
        // The copy keeps its mark because no pass rewrites it: the packaged version 5 is older
        // than the cached 6, and the remote version 6 equals it.
        Assert.Equal(WithMark(Document(6)), File.ReadAllBytes(CachedVersionPath));
    }

    /// <summary>
    /// The bodies cover JSON cut short, JSON of the wrong shape, a literal null, and empty or blank
    /// text, spread over both passes.
    /// </summary>
    [Theory]
    [InlineData(false, "{ \"InternalResourceVersion\": ")]
    [InlineData(true, "{ \"InternalResourceVersion\": ")]
    [InlineData(false, "[1, 2]")]
    [InlineData(true, "\"text\"")]
    [InlineData(false, "")]
    [InlineData(true, "")]
    [InlineData(true, "null")]
    [InlineData(false, "   ")]
    public void MalformedOrEmptyDocumentLeavesThePassWaitingWithAnErrorLine(bool remote, string body)
    {
        StartServer();
        WriteServed("remote.txt", body);
        if (!remote) File.WriteAllText(PackagedVersionPath, body);
        BuildScene(ServedUri("remote.txt"), publicKey: string.Empty, checkRemote: remote);

        Assert.True(Run(() => Lines(LogLevel.Error).Length > 0), Dump());
        // The extra frames show that the pass neither moves on nor logs the error again.
        Stage.RunFrames(120);

        Assert.Equal([remote ? "CheckVersion remote" : "CheckVersion local"], Visited);
        var error = Assert.Single(Lines(LogLevel.Error));
        Assert.StartsWith("Parse VersionInfo failure", error);
        Assert.False(File.Exists(CachedVersionPath));
        Assert.Null(AppEntry.Resource!.UpdatePrefixUri);
        // The waiting form must still be there, since the launch has not left the check.
        Assert.NotNull(LiveWaitingForm);
    }

    [Fact]
    public void WebRequestResultsForOthersAreIgnored()
    {
        var key = InstallVersionList(ReadWritePath, 6);
        StartServer();
        WriteServed("remote.txt", Document(6, prefix: "http://127.0.0.1/cdn/"));
        // The pass's own answer comes late, so the foreign results arrive while it waits.
        Server.SetFault("remote.txt", new ServeFault(ServeFaultKind.Stall, Delay: TimeSpan.FromMilliseconds(500)));
        BuildScene(ServedUri("remote.txt"), key, checkRemote: true);
        // The pass must have been entered before the foreign events are raised, or there would be
        // nothing listening that could wrongly take them.
        RunTo<ProcedureCheckVersion>(remote: true);

        // If this document were taken for the pass's own, it would show in three ways: a
        // forced-update dialog, another prefix, and 9.9.9 in the log.
        var forcing = System.Text.Encoding.UTF8.GetBytes(Document(9, "9.9.9", force: true, prefix: "http://elsewhere/"));
        AppEntry.Event!.Raise(this, WebRequestSuccessEventArgs.Create(99, "http://elsewhere/version.txt", forcing, new object()));
        AppEntry.Event.Raise(this, WebRequestFailureEventArgs.Create(98, "http://elsewhere/version.txt", "refused", null));
        Stage.RunFrames(3);
        // A foreign success must not end the wait, and a foreign failure must neither end it nor
        // cause a warning.
        Assert.Equal(["CheckVersion remote"], Visited);
        Assert.Empty(Lines(LogLevel.Warning));

        // The pass's own delayed answer then arrives and is handled as usual, which shows that the
        // foreign results did not use up the wait.
        RunTo<ProcedureVerifyResources>(remote: true);
        Assert.Empty(Services.Dialogs.NativeDialog.History);
        Assert.Equal("http://127.0.0.1/cdn/", AppEntry.Resource!.UpdatePrefixUri);
        Assert.DoesNotContain(Lines(LogLevel.Info), l => l.Contains("9.9.9", StringComparison.Ordinal));
    }

    [Fact]
    public void FailedVersionListUpdateStaysWithAWarning()
    {
        StartServer();
        // The document names a list that is not in the served folder, so the download fails. Hash
        // code 0x1234 is padded to eight digits, giving VersionList.00001234.dat.
        WriteServed("remote.txt", Document(3, prefix: Server.BaseAddress.AbsoluteUri, list: new()
        {
            VersionListLength = 100, VersionListHashCode = 0x1234, VersionListCompressedLength = 80, VersionListCompressedHashCode = 0x5678,
        }));
        BuildScene(ServedUri("remote.txt"), publicKey: string.Empty, checkRemote: true);

        Assert.True(Run(() => Lines(LogLevel.Warning).Length > 0), Dump());
        Stage.RunFrames(120);

        // The verification is not reached, because the launch must not go on with a list it failed
        // to fetch.
        Assert.Equal(["CheckVersion remote", "UpdateVersion remote"], Visited);
        var warning = Assert.Single(Lines(LogLevel.Warning));
        Assert.StartsWith($"Update remote version list from '{Server.BaseAddress.AbsoluteUri}VersionList.00001234.dat' failure, error message is '", warning);
        // The remote flag keeps its value, and just one warning over the extra frames shows that
        // the failure was reported once.
        Assert.True(CheckRemote == true);
        Assert.NotNull(LiveWaitingForm);
    }
}
