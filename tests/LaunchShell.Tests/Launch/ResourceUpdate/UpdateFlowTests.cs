using LaunchShell.Framework.Logging;
using LaunchShell.Launch.Procedures;
using LaunchShell.Tests.Launch.VersionCheck;

namespace LaunchShell.Tests.Launch.ResourceUpdate;

/// <summary>Whole launches from the packaged version check to the hot-update loading, against the loopback update server.</summary>
public sealed class UpdateFlowTests : UpdateLaunchFixture
{
    [Fact]
    public void FirstLaunchUpdatesFromThePackagedFolderThenFromTheServerAndCachesTheRemoteDocument()
    {
        Game.Pack(1, StreamingPath, Path.Combine(Root, "update-v1"));
        Game.Revise(2);
        StartServer();
        Game.Pack(2, Path.Combine(Root, "packaged-v2"), UpdatePath, updatePrefix: Server.BaseAddress.AbsoluteUri);
        BuildScene(ServedUri("version.txt"), Game.PublicKey);

        RunTo<ProcedureLoadHotUpdate>();

        Assert.Equal(File.ReadAllBytes(Path.Combine(UpdatePath, "version.txt")), File.ReadAllBytes(CachedVersionPath));
        Assert.Equal(
            [
                "CheckVersion local", "UpdateVersion local", "VerifyResources local", "CheckResources local", "UpdateResources local",
                "CheckVersion remote", "UpdateVersion remote", "VerifyResources remote", "CheckResources remote", "UpdateResources remote",
                "LoadHotUpdate",
            ],
            Visited);
        Assert.Contains("Update remote resources complete with no errors.", Lines(LogLevel.Info));
    }
}
