/*
 * Runs complete updatable launches, and one in package mode, and checks the route through the
 * procedures, the files left on disk, the requests to the server and the log. A test packs the
 * versions, builds the scene and runs frames until the hot-update loading or a given log line is
 * reached. Visited then holds the route, with "local" or "remote" telling the two passes apart.
 * Tests of a later launch finish a first one, may damage its files, then call Relaunch and build
 * the scene again on the same folders.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Resource;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;
using LaunchShell.Tests.Launch.VersionCheck;
using LaunchShell.UpdateServer;

namespace LaunchShell.Tests.Launch.ResourceUpdate;

/// <summary>Whole launches from the packaged version check to the hot-update loading, against the loopback update server.</summary>
public sealed class UpdateFlowTests : UpdateLaunchFixture
{
    /// <summary>
    /// The same five steps run twice, first against the packaged folder and then against the
    /// server. Only after the remote pass does the launch go on.
    /// </summary>
    private static readonly string[] s_FirstLaunch =
    [
        "CheckVersion local", "UpdateVersion local", "VerifyResources local", "CheckResources local", "UpdateResources local",
        "CheckVersion remote", "UpdateVersion remote", "VerifyResources remote", "CheckResources remote", "UpdateResources remote",
        "LoadHotUpdate",
    ];

    /// <summary>What the forms showed, frame by frame, while the launch ran.</summary>
    private readonly List<string> m_Descriptions = new();
    /// <summary>
    /// Holds changes, not frames: a state equal to the last one is not added again, so the list can
    /// be compared with a short expected sequence.
    /// </summary>
    private readonly List<string> m_Forms = new();

    /// <summary>
    /// Must be called before the frames are run, since nothing shown earlier is recorded.
    /// </summary>
    private void WatchForms()
    {
        Stage.FrameEnded += () =>
        {
            var loading = LiveLoadingForm;
            var waiting = LiveWaitingForm;
            var shown = (loading, waiting) switch { (null, null) => "none", (null, _) => "waiting", (_, null) => "loading", _ => "both" };
            if (m_Forms.Count == 0 || m_Forms[^1] != shown) m_Forms.Add(shown);
            var text = loading?.Owner.FindChild("Description")?.GetBehaviour<Text>()?.Value;
            // Texts that are empty or the same as the last are left out, so each entry stands for
            // one visible change.
            if (!string.IsNullOrEmpty(text) && (m_Descriptions.Count == 0 || m_Descriptions[^1] != text)) m_Descriptions.Add(text);
        };
    }

    [Fact]
    public void FirstLaunchUpdatesFromThePackagedFolderThenFromTheServerAndCachesTheRemoteDocument()
    {
        PrepareNewerServerVersion();
        BuildScene(ServedUri("version.txt"), Game.PublicKey);
        WatchForms();

        RunTo<ProcedureLoadHotUpdate>();

        Assert.Equal(s_FirstLaunch, Visited);
        // The cached version document must be the served one byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(UpdatePath, "version.txt")), File.ReadAllBytes(CachedVersionPath));
        Assert.Contains("Update remote resources complete with no errors.", Lines(LogLevel.Info));
        // The value that told local from remote is gone from the state machine once the updates
        // are over.
        Assert.Null(CheckRemote);
        Assert.Empty(Lines(LogLevel.Warning).Concat(Lines(LogLevel.Error)));
        // Waiting through the checks, loading during each download, waiting again for the hot-update loading.
        Assert.Equal(["waiting", "loading", "waiting", "loading", "waiting"], m_Forms.SkipWhile(f => f == "none"));
        // One text per change of the loading form; each download's last event reaches it before the procedure moves on.
        Assert.All(m_Descriptions, d => Assert.Matches(@"^\d\|2\|[\d.]+ (Bytes|KB)\|[\d.]+ (Bytes|KB)\|[\d.]+\|[\d.]+ (Bytes|KB|MB|GB)$", d));
        var downloads = new List<List<string[]>>();
        foreach (var parts in m_Descriptions.Select(d => d.Split('|')))
        {
            // A new total length marks the start of the next download. This relies on the two
            // downloads having different totals in their texts; equal ones would merge and fail
            // the count of two below.
            if (downloads.Count == 0 || downloads[^1][^1][3] != parts[3]) downloads.Add(new());
            downloads[^1].Add(parts);
        }
        Assert.Equal(2, downloads.Count);
        // The last text of each download must be complete: 2 of 2 resources, bytes so far equal to
        // the total, and a share of 1. The sixth part changes from run to run and is cut off.
        Assert.All(downloads, d => Assert.Equal(["2", "2", d[^1][3], d[^1][3], "1"], d[^1][..5]));
    }

    [Fact]
    public void SecondLaunchFindsEverythingCurrentAndDownloadsNothing()
    {
        PrepareNewerServerVersion();
        BuildScene(ServedUri("version.txt"), Game.PublicKey);
        RunTo<ProcedureLoadHotUpdate>();
        var cached = File.ReadAllBytes(CachedVersionPath);
        // Marks where the second launch's requests begin, so that the downloads of the first are
        // not counted.
        int served = Server.Requests.Count;

        Relaunch();
        BuildScene(ServedUri("version.txt"), Game.PublicKey);
        RunTo<ProcedureLoadHotUpdate>();

        // With nothing newer in the packaged folder, the local pass ends after its version check.
        // The remote version list is current as well, so its update is skipped, and no resource
        // needs a download.
        Assert.Equal(["CheckVersion local", "CheckVersion remote", "VerifyResources remote", "CheckResources remote", "LoadHotUpdate"], Visited);
        Assert.Equal(cached, File.ReadAllBytes(CachedVersionPath));
        Assert.Contains("Check remote resources complete, '0' resources need to update, compressed length is '0', uncompressed length is '0'.",
            Lines(LogLevel.Info));
        Assert.Equal(["/version.txt"], Server.Requests.Skip(served).Select(r => r.Path));
    }

    [Fact]
    public void DamagedResourceFailsVerificationAndIsDownloadedAgain()
    {
        PrepareNewerServerVersion();
        BuildScene(ServedUri("version.txt"), Game.PublicKey);
        RunTo<ProcedureLoadHotUpdate>();
        var music = Path.Combine(ReadWritePath, ResourceNames.ReadWriteFileName("GameMain/Music"));
        var bytes = File.ReadAllBytes(music);
        // Flips one byte in the middle and keeps the length, so only a check of the content can
        // find the damage.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(music, bytes);

        Relaunch();
        BuildScene(ServedUri("version.txt"), Game.PublicKey);
        RunTo<ProcedureLoadHotUpdate>();

        Assert.Contains("Verify resource 'GameMain/Music' failure.", Lines(LogLevel.Warning));
        Assert.Contains("Verify remote resources complete, result is 'False'.", Lines(LogLevel.Info));
        Assert.Equal(["CheckVersion local", "CheckVersion remote", "VerifyResources remote", "CheckResources remote", "UpdateResources remote", "LoadHotUpdate"],
            Visited);
        // The compressed length is that of the served file, the uncompressed one that of the
        // installed file. The leading slash is cut from the served path because Path.Combine would
        // otherwise drop UpdatePath.
        Assert.Contains("Check remote resources complete, '1' resources need to update, compressed length is '" +
            new FileInfo(Path.Combine(UpdatePath, ServedResourcePath("GameMain/Music")[1..])).Length + "', uncompressed length is '" +
            bytes.Length + "'.", Lines(LogLevel.Info));
    }

    [Fact]
    public void ACutInstalledListDeletesNothingThePackagedListLeavesOut()
    {
        PrepareNewerServerVersion();
        BuildScene(ServedUri("version.txt"), Game.PublicKey);
        RunTo<ProcedureLoadHotUpdate>();
        var music = Path.Combine(ReadWritePath, ResourceNames.ReadWriteFileName("GameMain/Music"));
        var musicBytes = File.ReadAllBytes(music);
        var list = Path.Combine(ReadWritePath, ResourceNames.ReadWriteVersionListFileName);
        var bytes = File.ReadAllBytes(list);
        // Half a list cannot be read as a whole one, so the launch starts over from the packaged
        // list.
        File.WriteAllBytes(list, bytes[..(bytes.Length / 2)]);
        int served = Server.Requests.Count;

        Relaunch();
        BuildScene(ServedUri("version.txt"), Game.PublicKey);
        RunTo<ProcedureLoadHotUpdate>();

        // The packaged list takes over for a while; the music it does not name stays and needs no download.
        Assert.Equal(s_FirstLaunch, Visited);
        Assert.Equal(musicBytes, File.ReadAllBytes(music));
        // Other requests are allowed here, but the music must be recognised on disk and not
        // fetched again.
        Assert.DoesNotContain(Server.Requests.Skip(served), r => r.Path == ServedResourcePath("GameMain/Music"));
        Assert.Contains("Update remote resources complete with no errors.", Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(ServeFaultKind.NotFound)]
    [InlineData(ServeFaultKind.Corrupt)]
    [InlineData(ServeFaultKind.DropAfterBytes)]
    public void DownloadCompletingWithErrorsLeavesTheLaunchInTheUpdate(ServeFaultKind fault)
    {
        PrepareNewerServerVersion();
        // The fault is set to last 100 times, far more than the retries allowed below, so the
        // music can never arrive.
        Server.SetFault(ServedResourcePath("GameMain/Music"), new ServeFault(fault, Count: 100, AfterBytes: 1000));
        BuildScene(ServedUri("version.txt"), Game.PublicKey, updateRetryCount: 2);

        Assert.True(Run(() => Lines(LogLevel.Error).Contains("Update remote resources complete with errors.")), Dump());
        // The extra frames show that the launch stays where it is and does not move on late.
        Stage.RunFrames(120);

        // The full route without its last step, the hot-update loading.
        Assert.Equal(s_FirstLaunch[..^1], Visited);
        Assert.True(CheckRemote == true);
        Assert.NotNull(LiveLoadingForm);
        var failures = Lines(LogLevel.Error).Where(l => l.StartsWith("Update resource 'GameMain/Music' failure from", StringComparison.Ordinal)).ToList();
        // Only the failure that uses up the two retries is an error. The one before it, with retry
        // count 1, is logged as info.
        Assert.Single(failures);
        Assert.EndsWith("retry count '2'.", failures[0]);
        Assert.Contains(Lines(LogLevel.Info), l => l.StartsWith("Update resource 'GameMain/Music' failure from", StringComparison.Ordinal) && l.EndsWith("retry count '1'.", StringComparison.Ordinal));
        // One failing resource does not keep the others from being installed.
        Assert.Contains("Update resource 'GameMain/Configs' success.", Lines(LogLevel.Info));
    }

    [Fact]
    public void PackageModeInitialisesThePackagedResourcesAndGoesToTheHotUpdateLoading()
    {
        Game.Pack(1, PackagedPath, Path.Combine(Root, "update-v1"));
        // No server is needed in package mode. The null checkRemote goes with entering at
        // ProcedureInitResources, which has no local and remote pass.
        BuildScene("http://127.0.0.1:9/never", Game.PublicKey, checkRemote: null, next: typeof(ProcedureInitResources), mode: ResourceMode.Package);

        RunTo<ProcedureLoadHotUpdate>();

        Assert.Equal(["InitResources", "LoadHotUpdate"], Visited);
        Assert.Contains("Init resources complete.", Lines(LogLevel.Info));
        Assert.Null(CheckRemote);
        // Nothing is downloaded, so neither a cached version document nor a loading form may
        // appear.
        Assert.False(File.Exists(CachedVersionPath));
        Assert.Null(LiveLoadingForm);
    }
}
