using LaunchShell.Interface.Splash;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>A splash that starts at once and ends when the test says so.</summary>
public sealed class ManualSplash : Splash
{
    private Action? m_Start;
    private Action? m_End;

    public static ManualSplash? Showing { get; private set; }

    public override void SetStartCallback(Action startCallback) => m_Start = startCallback;

    public override void SetEndCallback(Action endCallback) => m_End = endCallback;

    public void End() => m_End?.Invoke();

    protected override void OnCreated() => Showing = this;

    protected override void OnStarted() => m_Start?.Invoke();
}
