using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Tests;

/// <summary>A fresh stage on a manual clock and empty framework registries, with every log line captured.</summary>
public abstract class FrameworkFixture : IDisposable
{
    private readonly Action<EngineLogLevel, string> m_PreviousEngineSink;

    protected FrameworkFixture()
    {
        FrameworkState.Reset();
        Stage = new Stage(new ManualClock());
        Stage.Environment.UserDataFolder = DataFolder;
        Log = new CaptureLogSink();
        Logger.Sink = Log;
        m_PreviousEngineSink = EngineLog.Sink;
        EngineLog.Sink = (level, text) => { lock (EngineLines) EngineLines.Add((level, text)); };
    }

    protected Stage Stage { get; }

    protected CaptureLogSink Log { get; }

    /// <summary>Lines the engine logged, exceptions from behaviour steps among them.</summary>
    protected List<(EngineLogLevel Level, string Text)> EngineLines { get; } = new();

    protected string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "LaunchShell.Framework.Tests", Guid.NewGuid().ToString("N"));

    /// <summary>Adds a behaviour with its steps held back until <paramref name="configure"/> has set its fields.</summary>
    protected T AddConfigured<T>(SceneObject obj, Action<T> configure) where T : Behaviour, new()
    {
        Stage.BeginBuild();
        var behaviour = obj.AddBehaviour<T>();
        configure(behaviour);
        Stage.EndBuild(obj);
        return behaviour;
    }

    public virtual void Dispose()
    {
        Stage.Dispose();
        FrameworkState.Reset();
        EngineLog.Sink = m_PreviousEngineSink;
        if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
    }
}
