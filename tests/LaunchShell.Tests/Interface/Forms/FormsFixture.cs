using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Interface.Forms;

namespace LaunchShell.Tests.Interface.Forms;

/// <summary>
/// A stage whose assets live in a folder of the test's own: a main camera and the two form components, their
/// templates given by asset path.
/// </summary>
public abstract class FormsFixture : IDisposable
{
    private readonly Action<EngineLogLevel, string> m_PreviousEngineSink = EngineLog.Sink;

    protected FormsFixture()
    {
        FrameworkState.Reset();
        Logger.Sink = Log;
        EngineLog.Sink = (level, text) => { lock (EngineLines) EngineLines.Add((level, text)); };
        Stage = new Stage(new ManualClock());
        Stage.Assets.Root = AssetRoot;
    }

    protected Stage Stage { get; }

    protected CaptureLogSink Log { get; } = new();

    protected List<(EngineLogLevel Level, string Text)> EngineLines { get; } = new();

    protected string AssetRoot { get; } = Directory.CreateTempSubdirectory("launchshell-forms-").FullName;

    protected LoadingComponent Loading { get; private set; } = null!;

    protected WaitingComponent Waiting { get; private set; } = null!;

    protected void WriteAsset(string assetPath, string text)
    {
        var full = Path.Combine(AssetRoot, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Builds the camera and the components and runs their start steps.</summary>
    protected void BuildScene(string loadingTemplate, string waitingTemplate)
    {
        var scene = SceneDocument.Parse($$"""
            { "objects": [
              { "name": "Main Camera", "components": [ { "type": "LaunchShell.Engine.Camera", "fields": { "IsMain": true } } ] },
              { "name": "Launch", "children": [
                { "name": "Loading", "components": [ { "type": "LaunchShell.Interface.Forms.LoadingComponent",
                    "fields": { "loadingFormTemplate": { "asset": "{{loadingTemplate}}" } } } ] },
                { "name": "Waiting", "components": [ { "type": "LaunchShell.Interface.Forms.WaitingComponent",
                    "fields": { "waitingFormTemplate": { "asset": "{{waitingTemplate}}" } } } ] }
              ] }
            ] }
            """, "Forms.scene.json");
        Stage.LoadScene(scene);
        Loading = Stage.Find("Launch/Loading")!.GetBehaviour<LoadingComponent>()!;
        Waiting = Stage.Find("Launch/Waiting")!.GetBehaviour<WaitingComponent>()!;
        Stage.RunFrame();
    }

    /// <summary>The live forms of that kind on the stage (destroyed ones are gone after the frame's end).</summary>
    protected List<T> LiveForms<T>() where T : Behaviour
        => Stage.Objects.Where(o => o.IsAlive && !o.IsDestroyRequested).SelectMany(o => o.GetBehaviours<T>()).ToList();

    /// <summary>Names of what is drawn this frame, back to front.</summary>
    protected List<string> Drawn() => UiLayout.DrawList(Stage).Select(i => i.Graphic.Owner.Name).ToList();

    public virtual void Dispose()
    {
        Stage.Dispose();
        FrameworkState.Reset();
        EngineLog.Sink = m_PreviousEngineSink;
        Directory.Delete(AssetRoot, recursive: true);
    }
}
