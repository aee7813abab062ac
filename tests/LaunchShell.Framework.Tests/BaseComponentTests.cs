/*
 * Checks what BaseComponent does when it wakes and on each frame: it creates helpers from type
 * names, logs the versions and drives the modules. AddConfigured applies the settings in the
 * callback before the component wakes, so the outcome can be read right after the call.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.Tests;

public interface ICountingModule { int Updates { get; } }

internal sealed class CountingModule : ModuleBase, ICountingModule
{
    public int Updates { get; private set; }
    public float LastElapse { get; private set; }
    /// <summary>
    /// Keeps the first argument, the scaled time, so the test can compare it with the time scale.
    /// </summary>
    public override void Update(float elapseSeconds, float realElapseSeconds) { Updates++; LastElapse = elapseSeconds; }
    public override void Shutdown() { }
}

public sealed class BaseComponentTests : FrameworkFixture
{
    [Fact]
    public void WakingCreatesTheNamedHelpersAndLogsTheGameVersion()
    {
        // Set before the component is added, because the line with both versions is logged during
        // the wake.
        Stage.Environment.Version = "1.0.3";
        var root = new SceneObject("Framework");
        AddConfigured<BaseComponent>(root, b =>
        {
            b.VersionHelperTypeName = typeof(TestVersionHelper).FullName!;
            b.JsonHelperTypeName = typeof(TestJsonHelper).FullName!;
        });
        Assert.IsType<TestVersionHelper>(AppVersion.Helper);
        Assert.IsType<TestJsonHelper>(JsonText.Helper);
        Assert.True(Log.Contains(LogLevel.Info, "Game version is '2.5.0 (25)', application version is '1.0.3'."));
    }

    [Fact]
    public void AnUnknownHelperTypeStopsTheWakeWithAnErrorNamingIt()
    {
        var root = new SceneObject("Framework");
        AddConfigured<BaseComponent>(root, b => b.JsonHelperTypeName = "Nowhere.JsonThing");
        Assert.Null(JsonText.Helper);
        // The failure reaches the engine's log and not the caller: AddConfigured returns normally
        // and the helper stays unset.
        Assert.Contains(EngineLines, l => l.Level == EngineLogLevel.Error && l.Text.Contains("Nowhere.JsonThing"));
    }

    [Fact]
    public void EachFrameUpdatesTheModulesWithScaledTime()
    {
        var root = new SceneObject("Framework");
        AddConfigured<BaseComponent>(root, b => b.TimeScale = 2f);
        // Asked for before the frames run, so the module counts all three. At scale 2 a frame of
        // 1/60 s arrives as 2/60, about 0.0333 s.
        var module = (CountingModule)ModuleRegistry.Get<ICountingModule>();
        Stage.RunFrames(3);
        Assert.Equal(3, module.Updates);
        Assert.Equal(2f / 60f, module.LastElapse, 5);
    }
}
