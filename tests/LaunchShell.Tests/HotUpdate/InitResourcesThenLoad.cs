using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Procedures;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>Stands where the package-mode launch stands: reads the packaged resources, then changes to the hot-update loading.</summary>
public sealed class InitResourcesThenLoad : Procedure
{
    private bool m_Ready;

    protected override void OnEnter(IStateMachine<IProcedureHub> fsm)
    {
        base.OnEnter(fsm);
        m_Ready = false;
        AppEntry.Resource!.InitResources(() => m_Ready = true);
    }

    protected override void OnUpdate(IStateMachine<IProcedureHub> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (m_Ready) ChangeState<ProcedureLoadHotUpdate>(fsm);
    }
}
