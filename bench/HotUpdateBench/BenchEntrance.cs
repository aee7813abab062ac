using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Procedures;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;

namespace LaunchShell.Bench;

/// <summary>The package-mode launch reduced to what comes before the hot-update loading: splash shown, packaged resources read.</summary>
public sealed class BenchEntrance : Procedure
{
    private bool m_Ready;

    protected override void OnEnter(IStateMachine<IProcedureHub> fsm)
    {
        base.OnEnter(fsm);
        AppEntry.Splash!.Show();
        AppEntry.Resource!.InitResources(() => m_Ready = true);
    }

    protected override void OnUpdate(IStateMachine<IProcedureHub> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (m_Ready) ChangeState<ProcedureLoadHotUpdate>(fsm);
    }
}
