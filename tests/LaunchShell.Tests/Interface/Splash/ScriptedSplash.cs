/*
 * Keeps the two callbacks it is given and invokes them only when a test calls a report method, so
 * the test picks the moment of each; a report without a callback does nothing.
 */
using LaunchShell.Interface.Splash;

namespace LaunchShell.Tests.Interface.Splash;

/// <summary>A splash variant that reports only when the test tells it to.</summary>
public sealed class ScriptedSplash : LaunchShell.Interface.Splash.Splash
{
    private Action? m_Start;
    private Action? m_End;

    public int CallbacksSet { get; private set; }

    public override void SetStartCallback(Action startCallback)
    {
        m_Start = startCallback;
        CallbacksSet++;
    }

    public override void SetEndCallback(Action endCallback)
    {
        m_End = endCallback;
        CallbacksSet++;
    }

    public void ReportStart() => m_Start?.Invoke();

    public void ReportEnd() => m_End?.Invoke();
}
