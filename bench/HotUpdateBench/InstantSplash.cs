using LaunchShell.Interface.Splash;

namespace LaunchShell.Bench;

/// <summary>The splash shortened to nothing: it starts and ends in its start step.</summary>
public sealed class InstantSplash : Splash
{
    private Action? m_Start;
    private Action? m_End;

    public override void SetStartCallback(Action startCallback) => m_Start = startCallback;

    public override void SetEndCallback(Action endCallback) => m_End = endCallback;

    protected override void OnStarted()
    {
        m_Start?.Invoke();
        m_End?.Invoke();
    }
}
