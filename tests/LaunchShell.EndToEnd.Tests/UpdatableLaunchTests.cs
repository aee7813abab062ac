/*
 * Runs the app as a separate process and judges each launch by the order of its log lines, the
 * requests the server recorded and the files left in the data folder. UpdatableAppBuild prepares
 * the app and the server, so one of its Serve methods has to be awaited before Launch. The data
 * folder outlives the process, which lets a later launch in the same test start from what an
 * earlier one stored. The title line from SecondEditionGame tells which edition of the game ran.
 */
namespace LaunchShell.EndToEnd.Tests;

/// <summary>
/// The app process in its updatable launch scene, headless, against the loopback update server holding a newer
/// resource version (with the sample game's second edition) or the shipped one: both version-check passes, the
/// downloads, the cached document and which build of the hot-update game runs.
/// </summary>
public sealed class UpdatableLaunchTests : IDisposable
{
    /// <summary>
    /// The whole launch, downloads included, has to reach the expected log lines within this many
    /// frames.
    /// </summary>
    private const string Frames = "600";

    /// <summary>
    /// A copy is needed because the build information is rewritten to point at the test's server
    /// and the public key is replaced.
    /// </summary>
    private readonly UpdatableAppBuild m_Build = new(copyApp: true);

    public void Dispose() => m_Build.Dispose();

    private AppRun Launch(params string[] extra) => Launch(m_Build, extra);

    /// <summary>
    /// Takes the build as an argument for the test that packs its first release differently.
    /// </summary>
    private static AppRun Launch(UpdatableAppBuild build, params string[] extra)
        => AppProcess.Run(["--headless", "--frames", Frames, "--data", build.DataPath, "--scene", UpdatableAppBuild.ScenePath, .. extra],
            appPath: build.AppDll);

    /// <summary>The lines that follow one another in the log, in this order (others may come between them).</summary>
    private static void AssertInOrder(AppRun run, params string[] expected)
    {
        // Index of the next expected line. A log line advances it by one at most, and a line that
        // matches a later entry is passed over until its turn: with A, B expected, the log B, A, C
        // fails at B. Matching by prefix lets an expected text stop before a part that varies.
        int at = 0;
        foreach (var line in run.OutputLines)
            if (at < expected.Length && line.StartsWith(expected[at], StringComparison.Ordinal)) at++;
        // The message is built even when the check passes, so the index needs its guard against
        // reading past the end.
        Assert.True(at == expected.Length, $"'{(at < expected.Length ? expected[at] : "")}' not found in order\n{run}");
    }

    [Fact]
    public async Task FirstLaunchDownloadsTheNewerVersionAndStartsTheGameTheNextNeedsNothing()
    {
        await m_Build.ServeNewerVersionAsync(SecondEditionGame.DllBytes);
        var prefix = m_Build.Server!.BaseAddress.AbsoluteUri;

        var run = Launch();

        Assert.True(run.ExitCode == 0, run.ToString());
        // The log shows two passes. The first installs the three packaged resources (Dlls, Tables,
        // Things) from file addresses; the second fetches from the server the two that differ in
        // version 2, the changed Dlls and the new Extra.
        AssertInOrder(run,
            "[INFO] Updatable resource mode detected.",
            "[INFO] Check local version success, UpdatePrefixUri is 'file:///",
            "[INFO] Update local version list from 'file:///",
            "[INFO] Check local resources complete, '3' resources need to update",
            "[INFO] Update local resources complete with no errors.",
            "[INFO] Latest game version is '1.0.0 (1)', local game version is '1.0.0 (1)'.",
            $"[INFO] Check remote version success, UpdatePrefixUri is '{prefix}'.",
            $"[INFO] Update remote version list from '{prefix}VersionList.",
            "[INFO] Verify remote resources complete, result is 'True'.",
            "[INFO] Check remote resources complete, '2' resources need to update",
            "[INFO] Start update resources...",
            $"[INFO] Update resource '{UpdatableAppBuild.ExtraResource}' success.",
            "[INFO] Update remote resources complete with no errors.",
            "[INFO] Loading hot update list file ...",
            "[INFO] Hot update dll Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.dll.bytes loaded.",
            "[INFO] Hot-update game started.",
            SecondEditionGame.TitleLine(SecondEditionGame.Title));
        Assert.DoesNotContain(SecondEditionGame.TitleLine(SecondEditionGame.FirstTitle), run.OutputLines);
        Assert.DoesNotContain(run.OutputLines, l => l.StartsWith("[ERROR]") || l.StartsWith("[WARNING]"));
        var readWrite = Path.Combine(m_Build.DataPath, "Resources");
        // The version document is cached byte for byte as served, which is what later launches
        // start from.
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_Build.UpdatePath, "version.txt")), File.ReadAllBytes(Path.Combine(readWrite, "version.txt")));
        // The payload is random and so does not compress below its 1 MB; a file cut short would
        // fail here.
        Assert.True(new FileInfo(Path.Combine(readWrite, UpdatableAppBuild.ExtraResource + ".dat")).Length > UpdatableAppBuild.ExtraLength);
        // Marks where the second launch's requests begin, since the server keeps one list for
        // both.
        int served = m_Build.Server.Requests.Count;

        var again = Launch();

        Assert.True(again.ExitCode == 0, again.ToString());
        AssertInOrder(again,
            $"[INFO] Check remote version success, UpdatePrefixUri is '{prefix}'.",
            "[INFO] Check remote resources complete, '0' resources need to update",
            "[INFO] Hot-update game started.",
            SecondEditionGame.TitleLine(SecondEditionGame.Title));
        // Covers both passes: with version 2 installed, neither the packaged nor the remote list
        // is read again.
        Assert.DoesNotContain(again.OutputLines, l => l.Contains("version list from", StringComparison.Ordinal));
        Assert.Equal(["/version.txt"], m_Build.Server.Requests.Skip(served).Select(r => r.Path));
    }

    /// <summary>Every file of the read-write folder but the cached document, with its bytes.</summary>
    private Dictionary<string, string> ReadWriteFiles()
    {
        var root = Path.Combine(m_Build.DataPath, "Resources");
        // Keyed by relative path with a SHA-256 of the content, so comparing two dictionaries
        // reveals added, missing and changed files. The prefix test also skips copies of the
        // document kept under a longer name.
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith("version.txt", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
    }

    [Fact]
    public async Task OfflineWithAnUnreadableCachedDocumentTheDownloadedEditionStillRuns()
    {
        await m_Build.ServeNewerVersionAsync(SecondEditionGame.DllBytes);
        // This online launch has to succeed first, as it puts the second edition on disk before
        // the server goes away.
        Assert.True(Launch().ExitCode == 0);
        var downloaded = ReadWriteFiles();
        await m_Build.StopServerAsync();
        var cached = Path.Combine(m_Build.DataPath, "Resources", "version.txt");
        var bytes = File.ReadAllBytes(cached);
        // Half a document still exists but cannot be parsed, which is a different case from having
        // none.
        File.WriteAllBytes(cached, bytes[..(bytes.Length / 2)]);

        // The second offline launch finds only the set-aside copy and must not fall back to the packaged edition either.
        foreach (var run in new[] { Launch(), Launch() })
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            AssertInOrder(run,
                "[WARNING] Cached version file",
                "[WARNING] Check remote version failure",
                "[INFO] Hot-update game started.",
                SecondEditionGame.TitleLine(SecondEditionGame.Title));
            // Either line would mean that the packaged version 1 was being installed over the
            // downloaded edition.
            Assert.DoesNotContain(run.OutputLines, l => l.Contains("local version list from", StringComparison.Ordinal)
                || l.Contains("Update local resources", StringComparison.Ordinal));
            Assert.Equal(downloaded, ReadWriteFiles());
        }
    }

    [Fact]
    public async Task ACutVersionListCostsNoLargeDownloadAndTheDownloadedEditionRuns()
    {
        // The shared build will not do: its version 1 has no Extra, so a fallback to the packaged
        // list would not know that resource.
        using var build = new UpdatableAppBuild(copyApp: true, extraInFirstRelease: true);
        await build.ServeNewerVersionAsync(SecondEditionGame.DllBytes);
        Assert.True(Launch(build).ExitCode == 0);
        var list = Path.Combine(build.DataPath, "Resources", "VersionList.dat");
        var bytes = File.ReadAllBytes(list);
        // Damages only the list; the resource files downloaded by the first launch stay whole.
        File.WriteAllBytes(list, bytes[..(bytes.Length / 2)]);
        int served = build.Server!.Requests.Count;

        var run = Launch(build);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The packaged list, which leaves the large resource to the server, stands in until the remote one is fetched.
        AssertInOrder(run,
            "[INFO] Update local version list from 'file:///",
            "[INFO] Update remote resources complete with no errors.",
            "[INFO] Hot-update game started.",
            SecondEditionGame.TitleLine(SecondEditionGame.Title));
        var extra = build.ServedPath(UpdatableAppBuild.ExtraResource);
        // Extra has the same content in both versions, so the copy on disk must be recognised and
        // kept. Other requests are allowed, since the remote list has to be fetched again.
        Assert.False(build.Server.Requests.Skip(served).Any(r => r.Path == extra), run.ToString());
    }

    [Fact]
    public async Task WithNothingNewerOnTheServerTheShippedFirstEditionStarts()
    {
        await m_Build.ServeShippedVersionAsync();
        var prefix = m_Build.Server!.BaseAddress.AbsoluteUri;

        var run = Launch();

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertInOrder(run,
            "[INFO] Updatable resource mode detected.",
            $"[INFO] Check remote version success, UpdatePrefixUri is '{prefix}'.",
            "[INFO] Check remote resources complete, '0' resources need to update",
            "[INFO] Hot update dll Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.dll.bytes loaded.",
            "[INFO] Hot-update game started.",
            SecondEditionGame.TitleLine(SecondEditionGame.FirstTitle));
        Assert.DoesNotContain(SecondEditionGame.TitleLine(SecondEditionGame.Title), run.OutputLines);
        Assert.DoesNotContain(run.OutputLines, l => l.StartsWith("[ERROR]") || l.StartsWith("[WARNING]"));
        // Version 1 was installed from the packaged folder, so the server should be asked for no
        // resource file.
        Assert.DoesNotContain(m_Build.Server.Requests, r => r.Path.EndsWith(".dat", StringComparison.Ordinal));
    }

    [Fact]
    public async Task OnACarrierNetworkTheDownloadWaitsForTheDialog()
    {
        // No other game is passed: version 2 is still newer through its changed Dlls and the added
        // Extra, and the game never gets to start here.
        await m_Build.ServeNewerVersionAsync();

        var run = Launch("--carrier-network");

        Assert.True(run.ExitCode == 0, run.ToString());
        // Headless nobody answers: the question stands and nothing is downloaded.
        Assert.Contains("[INFO] Dialog 'Download over mobile data?' opened.", run.OutputLines);
        Assert.DoesNotContain("[INFO] Start update resources...", run.OutputLines);
        // The server's own record confirms what the log says, should a download begin without its
        // log line.
        Assert.DoesNotContain(m_Build.Server!.Requests, r => r.Path.EndsWith(".dat", StringComparison.Ordinal));
    }
}
