/*
 * Covers what the version check does when the cached version document is damaged, already set
 * aside, impossible to write, or replaced. Each test installs a version list, places the cached
 * copy and the documents, and only then builds the scene, because the launch acts on the files it
 * finds. The order of visited procedures shows whether the list was judged current, and the file
 * contents show what was kept or replaced.
 */
using LaunchShell.Framework.Logging;
using LaunchShell.Launch.Procedures;
using LaunchShell.UpdateServer;

namespace LaunchShell.Tests.Launch.VersionCheck;

/// <summary>
/// The cached copy of the version document: replaced whole or not at all, and an unreadable one never stops later
/// launches from updating.
/// </summary>
public sealed class CachedVersionFileTests : UpdateLaunchFixture
{
    /// <summary>
    /// The version of the installed list in most tests; documents are made equal to it or one below
    /// it to steer the check.
    /// </summary>
    private const int ListVersion = 8;

    /// <summary>
    /// The samples fail in different ways: JSON cut short, valid JSON that yields no object, an
    /// empty file, and characters that are not JSON.
    /// </summary>
    public static readonly TheoryData<string> BrokenCopies = new() { "{ \"InternalResourceVersion\": 9", "null", "", "\u0000\u0001 not text" };

    private string ReadWriteListPath => Path.Combine(ReadWritePath, Framework.Resource.ResourceNames.ReadWriteVersionListFileName);

    [Theory]
    [MemberData(nameof(BrokenCopies))]
    public void UnreadableCopyInThePackagedPassIsSetAsideAndTheInstalledListIsLeftAlone(string broken)
    {
        // The installed list is version 8 and its bytes are kept, so any rewrite by the packaged
        // document of version 7 would show.
        var key = InstallVersionList(ReadWritePath, ListVersion);
        var installed = File.ReadAllBytes(ReadWriteListPath);
        File.WriteAllText(CachedVersionPath, broken);
        // The packaged document is older than the installed list: read as no copy, it would roll the list back.
        File.WriteAllText(PackagedVersionPath, Document(ListVersion - 1));
        var document = Document(ListVersion);
        StartServer();
        WriteServed("remote.txt", document);
        BuildScene(ServedUri("remote.txt"), key);

        RunTo<ProcedureVerifyResources>(remote: true);

        // There is no UpdateVersion step: the packaged pass neither compares nor updates, and the
        // remote pass finds 8 equal to 8.
        Assert.Equal(["CheckVersion local", "CheckVersion remote", "VerifyResources remote"], Visited);
        Assert.Equal(installed, File.ReadAllBytes(ReadWriteListPath));
        // The remote pass wrote the fresh copy.
        Assert.Equal(document, File.ReadAllText(CachedVersionPath));
        // The damaged text is kept under the new name, so it can still be examined after the
        // launch has recovered.
        Assert.Equal(broken, File.ReadAllText(CachedVersionPath + ".unreadable"));
        var error = Assert.Single(Lines(LogLevel.Error));
        Assert.StartsWith($"Cached version file '{CachedVersionPath}' can not be read (", error);
        Assert.EndsWith($"it is set aside as '{CachedVersionPath}.unreadable'.", error);
        Assert.Equal($"Cached version file '{CachedVersionPath}' can not be read; the local pass leaves the version list as it is.",
            Assert.Single(Lines(LogLevel.Warning)));
    }

    [Fact]
    public void UntilAFreshCopyIsWrittenTheSetAsideOneKeepsThePackagedPassOffTheList()
    {
        var key = InstallVersionList(ReadWritePath, ListVersion);
        var installed = File.ReadAllBytes(ReadWriteListPath);
        // Only the set-aside file exists here, as after a launch that ended before a fresh copy
        // was written. Its presence alone must hold back the packaged pass, or version 7 would
        // replace list 8.
        File.WriteAllText(CachedVersionPath + ".unreadable", "{ cut");
        File.WriteAllText(PackagedVersionPath, Document(ListVersion - 1));
        StartServer();
        // The remote document is refused, so no fresh copy can be written during this run. Ten
        // refusals leave room for repeated requests.
        Server.SetFault("remote.txt", new ServeFault(ServeFaultKind.NotFound, Count: 10));
        BuildScene(ServedUri("remote.txt"), key);

        RunTo<ProcedureVerifyResources>(remote: true);

        Assert.Equal(["CheckVersion local", "CheckVersion remote", "VerifyResources remote"], Visited);
        Assert.Equal(installed, File.ReadAllBytes(ReadWriteListPath));
        Assert.False(File.Exists(CachedVersionPath));
        Assert.Contains($"Cached version file '{CachedVersionPath}' can not be read; the local pass leaves the version list as it is.",
            Lines(LogLevel.Warning));
    }

    [Theory]
    [MemberData(nameof(BrokenCopies))]
    public void UnreadableCopyInTheRemotePassIsSetAsideAndReplacedAndTheListStillChecked(string broken)
    {
        var key = InstallVersionList(ReadWritePath, ListVersion);
        File.WriteAllText(CachedVersionPath, broken);
        var document = Document(ListVersion);
        StartServer();
        WriteServed("remote.txt", document);
        // Starting in the remote pass skips the packaged one, so the damaged copy is met here
        // first.
        BuildScene(ServedUri("remote.txt"), key, checkRemote: true);

        RunTo<ProcedureVerifyResources>(remote: true);

        // Read as no copy at all: the document is kept and the list of its version is found current.
        Assert.Equal(["CheckVersion remote", "VerifyResources remote"], Visited);
        Assert.Equal(document, File.ReadAllText(CachedVersionPath));
        Assert.Equal(broken, File.ReadAllText(CachedVersionPath + ".unreadable"));
        var error = Assert.Single(Lines(LogLevel.Error));
        Assert.StartsWith($"Cached version file '{CachedVersionPath}' can not be read (", error);
        // The warning about leaving the list as it is belongs to the local pass; the remote pass
        // goes on to check the list, so it must not appear.
        Assert.Empty(Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FailingWriteIsLoggedAndThePassStillChecksTheList(bool remote)
    {
        var key = InstallVersionList(ReadWritePath, ListVersion);
        // A folder where the copy should be: it can be neither read as a copy nor replaced.
        Directory.CreateDirectory(CachedVersionPath);
        var document = Document(ListVersion);
        StartServer();
        WriteServed("remote.txt", document);
        File.WriteAllText(PackagedVersionPath, document);
        BuildScene(ServedUri("remote.txt"), key, checkRemote: remote);

        Assert.True(Run(() => Visited.Count >= 2), Dump());

        // The document and the installed list are both version 8, so either pass finds the list
        // current and moves to its usual next step despite the failed write.
        Assert.Equal(remote ? "VerifyResources remote" : "CheckVersion remote", Visited[1]);
        var error = Assert.Single(Lines(LogLevel.Error));
        Assert.StartsWith($"Save {(remote ? "remote" : "local")} version file '{CachedVersionPath}' failure, error message is '", error);
        // A failed replacement must also clean up the temporary file it wrote.
        Assert.False(File.Exists(CachedVersionPath + ".tmp"));
    }

    [Fact]
    public void CopyIsReplacedThroughATemporaryFileNeverDeletedFirst()
    {
        // List and copy are version 1 and the served document is version 8, so the remote pass has
        // to replace the copy.
        var key = InstallVersionList(ReadWritePath, 1);
        var old = Document(1);
        File.WriteAllText(CachedVersionPath, old);
        var document = Document(ListVersion);
        StartServer();
        WriteServed("remote.txt", document);
        BuildScene(ServedUri("remote.txt"), key, checkRemote: true);
        // The watcher raises its events on other threads, so each access to this list takes the
        // lock.
        var seen = new List<string?>();
        // The watcher starts after the setup files are written and before the launch runs, so it
        // reports only the launch's own changes. Creating and writing files is not recorded, just
        // deletions and renames.
        using (var watcher = new FileSystemWatcher(ReadWritePath) { EnableRaisingEvents = true })
        {
            watcher.Deleted += (_, e) => { lock (seen) seen.Add("deleted " + e.Name); };
            watcher.Renamed += (_, e) => { lock (seen) seen.Add($"renamed {e.OldName} to {e.Name}"); };
            Assert.True(Run(() => Visited.Count >= 2), Dump());
            // Events can arrive after the pass has ended, so the test waits for the first one
            // before the watcher is disposed.
            Assert.True(Run(() => { lock (seen) return seen.Count > 0; }, maxSeconds: 5), "no change of the folder was seen");
        }

        Assert.Equal(document, File.ReadAllText(CachedVersionPath));
        // A single rename is expected. Deleting the old copy first would add an entry, and would
        // leave a moment with no copy at all.
        lock (seen) Assert.Equal(["renamed version.txt.tmp to version.txt"], seen);
    }
}
