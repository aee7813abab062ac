/*
 * Loads start scene documents through StartScene.Load on a stage with a manual clock, inside the
 * test process. One test builds the demo scene from the app's own folder and runs frames to see
 * its slider move; the other puts a broken document, or none, in a temp folder and checks the
 * refusal. The engine's log sink is static, so the constructor points it at a list for each test
 * and Dispose puts the old one back.
 */
using LaunchShell.App;
using LaunchShell.Engine;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>The app's start scene document, built headless on a stage of the test's own.</summary>
public sealed class StartSceneTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock());
    private readonly List<string> m_Log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink from before the
    /// redirect.
    /// </summary>
    private readonly Action<EngineLogLevel, string> m_OldSink = EngineLog.Sink;
    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-scene-").FullName;

    public StartSceneTests()
    {
        EngineLog.Sink = (level, text) => m_Log.Add($"[{level}] {text}");
    }

    public void Dispose()
    {
        m_Stage.Dispose();
        EngineLog.Sink = m_OldSink;
        Directory.Delete(m_Dir, recursive: true);
    }

    [Fact]
    public void DemoSceneBuildsFromItsDocumentAndItsSliderMoves()
    {
        m_Stage.Environment.AppFolder = Path.GetDirectoryName(AppProcess.AppPath)!;

        Assert.True(StartScene.Load(m_Stage, WindowRunTests.DemoScene), string.Join("\n", m_Log));

        Assert.NotNull(m_Stage.MainCamera);
        Assert.Equal("LaunchShell", m_Stage.Find("Demo Canvas/Title")!.GetBehaviour<Text>()!.Value);
        var texture = m_Stage.Find("Demo Canvas/Picture")!.GetBehaviour<FlatImage>()!.Texture;
        Assert.Equal((128, 128), (texture!.Width, texture.Height));
        var drawn = UiLayout.DrawList(m_Stage).Select(i => i.Graphic.Owner.Name).ToList();
        // The order counts too: this is the sequence in which the graphics are drawn.
        Assert.Equal(new[] { "Background", "Title", "Subtitle", "Picture", "Progress" }, drawn);

        var slider = m_Stage.Find("Demo Canvas/Progress")!.GetBehaviour<Slider>()!;
        m_Stage.RunFrames(2);
        float early = slider.Value;
        m_Stage.RunFrames(30);
        Assert.True(slider.Value > early + 0.1f, $"slider went from {early} to {slider.Value}");
    }

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{ \"objects\": [ ", "Launch.scene.json")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", "NoSuchThing")]
    public void BrokenStartSceneIsReportedAndLeavesNothingBehind(string? document, string reason)
    {
        m_Stage.Environment.AppFolder = m_Dir;
        // With null no file is written, so Load meets a missing document.
        if (document is not null)
        {
            var path = Path.Combine(m_Dir, StartScene.DocumentPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, document);
        }

        Assert.False(StartScene.Load(m_Stage));

        var error = Assert.Single(m_Log, l => l.StartsWith("[Error] The start scene cannot be loaded: "));
        Assert.Contains(reason, error);
        // The "NoSuchThing" document is valid JSON and fails on a component type, yet its object
        // "A" must not stay on the stage.
        Assert.Empty(m_Stage.Objects);
    }
}
