/*
 * Gives each UI test its own Stage, a temporary asset folder and captured logs. The log sinks and
 * the framework state are shared by the whole process, so the constructor resets and redirects
 * them before it creates the stage, and Dispose tears the stage down before it resets the state
 * and puts the engine sink back.
 */
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Tests.Interface.UI;

/// <summary>A headless stage with its own asset folder and captured framework and engine logs.</summary>
public abstract class UiFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink that was set
    /// before the fixture replaced it.
    /// </summary>
    private readonly Action<EngineLogLevel, string> m_PreviousEngineSink = EngineLog.Sink;

    protected UiFixture()
    {
        FrameworkState.Reset();
        Logger.Sink = Log;
        // The lock lets engine lines arrive from several threads, since a List does not allow
        // concurrent adds.
        EngineLog.Sink = (level, text) => { lock (EngineLines) EngineLines.Add((level, text)); };
        Stage = new Stage(new ManualClock());
        Stage.Assets.Root = AssetRoot;
        Stage.Types.AddLookup(name => Framework.Utilities.TypeLookup.GetType(name));
    }

    protected Stage Stage { get; }

    protected CaptureLogSink Log { get; } = new();

    protected List<(EngineLogLevel Level, string Text)> EngineLines { get; } = new();

    protected string AssetRoot { get; } = Directory.CreateTempSubdirectory("launchshell-ui-").FullName;

    protected void SetScreen(int width, int height)
    {
        Stage.Screen.Width = width;
        Stage.Screen.Height = height;
    }

    protected void WriteAsset(string assetPath, string text)
    {
        var full = Path.Combine(AssetRoot, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    protected void Load(string sceneJson) => Stage.LoadScene(SceneDocument.Parse(sceneJson, "Ui.scene.json"));

    protected T Find<T>(string path) where T : class => Stage.Find(path)!.GetBehaviour<T>()!;

    public virtual void Dispose()
    {
        Stage.Dispose();
        FrameworkState.Reset();
        EngineLog.Sink = m_PreviousEngineSink;
        Directory.Delete(AssetRoot, recursive: true);
    }
}
