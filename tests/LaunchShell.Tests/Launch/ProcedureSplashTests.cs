using LaunchShell.Framework.Logging;
using LaunchShell.Interface.Splash;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;

namespace LaunchShell.Tests.Launch;

/// <summary>The entrance procedure on a launch scene whose splash reports only when the test says so.</summary>
public sealed class ProcedureSplashTests : LaunchFixture
{
    public ProcedureSplashTests()
    {
        UseAppAssets();
        WriteAsset("Assets/Scripted.template.json", """
            { "objects": [ { "name": "Scripted", "components": [ { "type": "LaunchShell.Tests.Interface.Splash.ScriptedSplash" } ] } ] }
            """);
    }

    private Tests.Interface.Splash.ScriptedSplash Start()
    {
        // The scene's other assets are the shipped ones; the scripted template is the test's own.
        var scripted = Path.Combine(AssetRoot, "Assets/Scripted.template.json");
        var template = Stage.Assets.Decode("Assets/Scripted.template.json", File.ReadAllBytes(scripted));
        LoadScene(new LaunchScene { Entrance = "LaunchShell.Launch.Procedures.ProcedureSplash" }.ToJson());
        typeof(SplashComponent).GetField("splashTemplate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(Stage.FindBehaviour<SplashComponent>(), ((Engine.Template)template).As(typeof(Splash)));
        Stage.RunFrame(); // the entrance is entered at the end of the first frame: the splash is shown
        Assert.IsType<ProcedureSplash>(AppEntry.Procedure!.CurrentProcedure);
        return Stage.FindBehaviour<Tests.Interface.Splash.ScriptedSplash>()!;
    }

    [Fact]
    public void TheLaunchFollowsAtTheProcedureUpdateAfterTheStartEventNotInsideTheHandler()
    {
        var splash = Start();
        Stage.RunFrames(5);
        Assert.IsType<ProcedureSplash>(AppEntry.Procedure!.CurrentProcedure);

        splash.ReportStart();
        Stage.RunFrame(); // the procedure updates before the event component delivers the start
        Assert.IsType<ProcedureSplash>(AppEntry.Procedure.CurrentProcedure);
        Stage.RunFrame(); // next update: the change, and the launch procedure enters
        Assert.IsType<ProcedureLaunch>(AppEntry.Procedure.CurrentProcedure);
        Assert.Equal(0, AppEntry.Event!.HandlerCount(SplashStartEventArgs.EventId));
        Assert.Contains("Init sound settings complete.", Lines(LogLevel.Info));
        Assert.False(AppEntry.Splash!.Ended); // the splash plays on

        Stage.RunFrame();
        Assert.IsType<ProcedureInitResources>(AppEntry.Procedure.CurrentProcedure);
    }

    [Fact]
    public void WithoutAStartTheEntranceWaits()
    {
        var splash = Start();
        splash.ReportEnd();
        Stage.RunFrames(30);

        Assert.IsType<ProcedureSplash>(AppEntry.Procedure!.CurrentProcedure);
        Assert.True(AppEntry.Splash!.Ended);
        Assert.Equal(1, AppEntry.Event!.HandlerCount(SplashStartEventArgs.EventId));
    }
}
