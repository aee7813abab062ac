/*
 * Loads the two shipped start scenes and runs them frame by frame on the manual clock that
 * LaunchFixture sets up. Each test waits first for the procedure chain to reach
 * ProcedureInitResources and then for the splash to end, because the splash keeps playing while
 * the procedures advance. In between it inspects the objects the scene created. The frame limits
 * turn a launch that hangs into a failed assertion.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Interface.Splash;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;
using LaunchShell.Services.Ads;

namespace LaunchShell.Tests.Launch;

/// <summary>The shipped start scenes, built headless from their documents.</summary>
public sealed class LaunchSceneTests : LaunchFixture
{
    /// <summary>
    /// The base constructor has already run and pointed the assets at an empty temporary folder;
    /// this replaces that root.
    /// </summary>
    public LaunchSceneTests() => UseAppAssets();

    /// <summary>
    /// Call it only after the scene is loaded, since it looks up the splash component there. The
    /// advert is marked ready under the unit id the scene itself carries, so the later check on
    /// ShowAppOpenAd follows the document.
    /// </summary>
    private void ReadyAdvert()
    {
        var splash = Stage.FindBehaviour<SplashComponent>()!;
        Assert.Matches("^[A-Za-z0-9_]{86}$", splash.AdSdkKey);
        Assert.Matches("^[0-9a-f]{16}$", splash.AppOpenUnitId);
        AdService.SetAppOpenReady(splash.AppOpenUnitId, true);
    }

    [Fact]
    public void TheDefaultScenePlaysTheVideoSplashReachesThePackageInitialisationAndShowsTheAdvertAtTheEnd()
    {
        Stage.LoadScene("Assets/Scenes/Launch.scene.json");
        ReadyAdvert();

        // AppEntry.Procedure may still be null in the first frames, hence the "?.". At 1/60 s a
        // frame the limit is about 3,333 seconds of stage time, not of real time.
        Assert.True(Stage.RunUntil(() => AppEntry.Procedure?.CurrentProcedure is ProcedureInitResources, maxFrames: 200_000));
        var info = Lines(LogLevel.Info);
        Assert.Equal("Game version is '1.0.0 (0)', application version is '1.0.0'.", info[0]);
        Assert.Contains("Package resource mode detected.", info);
        Assert.True(Array.IndexOf(info, "Splash started.") < Array.IndexOf(info, "Init language settings complete, current language is 'English'."));
        Assert.Equal(("1.0.0", 1), (Framework.Utilities.AppVersion.GameVersion, Framework.Utilities.AppVersion.InternalGameVersion));
        Assert.Equal("http://127.0.0.1:8080/version.txt", AppEntry.BuiltinData!.BuildInfo!.checkVersionUrl);
        var player = Stage.Find("Launch Shell/Builtin/Splash/Splash")!.GetBehaviour<VideoPlayer>()!;
        Assert.True(player.IsPlaying);
        // The procedures have arrived while the video still plays; the splash gets up to 400
        // further frames, about 6.7 seconds, to end.
        Assert.False(AppEntry.Splash!.Ended);

        Assert.True(Stage.RunUntil(() => AppEntry.Splash.Ended, maxFrames: 400));
        Assert.NotNull(AdService.ShownAdvert);
        Assert.Contains($"ShowAppOpenAd({AppEntry.Splash.AppOpenUnitId})", AdService.Calls);
        Assert.DoesNotContain(EngineLines, l => l.Level == EngineLogLevel.Error && l.Text.Contains("Splash", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSkeletonSceneWavesOnceToItsChimeAndThenEnds()
    {
        Stage.LoadScene("Assets/Scenes/Launch.Skeleton.scene.json");

        Assert.True(Stage.RunUntil(() => AppEntry.Procedure?.CurrentProcedure is ProcedureInitResources, maxFrames: 100));
        var splash = Stage.Find("Launch Shell/Builtin/Splash/SplashSkeleton")!;
        var view = splash.FindChild("Skeleton")!.GetBehaviour<SkeletonView>()!;
        Assert.True(view.IsActiveAndEnabled);
        Assert.Equal(4, view.Quads().Count);
        Assert.All(Enumerable.Range(0, 4), i => Assert.NotNull(view.SlotImage(i)));
        Assert.True(splash.GetBehaviour<AudioSource>()!.IsPlaying);

        Assert.True(Stage.RunUntil(() => AppEntry.Splash!.Ended, maxFrames: 200));
        // FrameCount runs from the start of the stage, so it includes the frames spent reaching
        // the procedure. Two seconds are 120 frames, which leaves ten for starting up; a second
        // wave would end near 240, still within the limits above, so only this range catches it.
        Assert.InRange(Stage.Time.FrameCount, 120, 130); // the two-second wave, once
        Assert.Empty(Lines(LogLevel.Warning));
    }
}
