using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Network;
using LaunchShell.Framework.Pooling;
using LaunchShell.Framework.Settings;
using LaunchShell.Launch;

namespace LaunchShell.Network.Tests;

/// <summary>
/// A stage on a manual clock whose frames pass no time unless a test advances it, with the base, event and network
/// components and the facade filled, and every log line captured. Heart-beats fall due only when a test says so.
/// </summary>
public abstract class NetworkFixture : IDisposable
{
    private readonly ManualClock m_Clock = new(step: 0);

    protected NetworkFixture()
    {
        FrameworkState.Reset();
        Stage = new Stage(m_Clock);
        Stage.Environment.UserDataFolder = DataFolder;
        Log = new CaptureLogSink();
        Logger.Sink = Log;
        var root = new SceneObject(Stage, "Framework");
        root.AddBehaviour<BaseComponent>();
        Events = root.AddBehaviour<EventComponent>();
        Network = root.AddBehaviour<NetworkComponent>();
        Settings = root.AddBehaviour<SettingComponent>();
        root.AddBehaviour<AppEntry>();
        Stage.RunFrame();
        Assert.Same(Events, AppEntry.Event);
    }

    protected Stage Stage { get; }

    protected CaptureLogSink Log { get; }

    protected EventComponent Events { get; }

    protected NetworkComponent Network { get; }

    protected SettingComponent Settings { get; }

    protected string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "LaunchShell.Network.Tests", Guid.NewGuid().ToString("N"));

    public static TheoryData<ChannelServiceKind> Kinds => new() { ChannelServiceKind.Tcp, ChannelServiceKind.TcpWithSyncReceive };

    protected IPacketChannel CreateChannel(ChannelServiceKind kind, NetworkChannelHelper? helper = null, string name = "game", float heartBeatInterval = 1f)
    {
        var channel = Network.CreateChannel(name, kind, helper ?? new NetworkChannelHelper());
        channel.HeartBeatInterval = heartBeatInterval;
        return channel;
    }

    /// <summary>Runs frames that pass no time until the condition holds (real I/O completes meanwhile).</summary>
    protected void WaitFor(Func<bool> condition, string what)
    {
        m_Clock.Step = 0;
        Assert.True(Stage.RunUntil(condition, maxFrames: 2_000_000, maxSeconds: 20), "Timed out waiting for " + what + ". Log:\n" + string.Join("\n", Log.Entries));
    }

    /// <summary>Runs a few frames that pass no time, so what is on its way is handled.</summary>
    protected void Settle(int frames = 50)
    {
        m_Clock.Step = 0;
        for (int i = 0; i < frames; i++) Stage.RunFrame();
    }

    /// <summary>One frame that passes the given time, then one more so the events it raised are delivered.</summary>
    protected void Advance(double seconds)
    {
        m_Clock.Step = seconds;
        Stage.RunFrame();
        m_Clock.Step = 0;
        Stage.RunFrame();
    }

    protected bool Logged(string text) => Log.Entries.Any(e => e.Text == text);

    protected int CountLogged(string text) => Log.Entries.Count(e => e.Text == text);

    protected static void AssertNoneInUse(params Type[] types)
    {
        foreach (var type in types) Assert.True(RecordPool.GetCounters(type).InUse == 0, $"{type.Name} in use: {RecordPool.GetCounters(type).InUse}");
    }

    public virtual void Dispose()
    {
        Stage.Dispose();
        FrameworkState.Reset();
        if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
    }
}
