/*
 * Starts the packaged-resource initialisation on entry, then polls a flag on each update. The
 * completion callback has no state machine to act on, so it only sets the flag and leaves the
 * state change to OnUpdate.
 */
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Procedures;

namespace LaunchShell.Launch.Procedures;

/// <summary>Package resource mode: has the packaged resources initialised, then moves on to the hot-update loading.</summary>
public sealed class ProcedureInitResources : Procedure
{
    private bool m_InitResourcesComplete;

    protected override void OnEnter(IStateMachine<IProcedureHub> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Cleared before InitResources, since a callback that ran inside that call would otherwise
        // have its result overwritten.
        m_InitResourcesComplete = false;
        AppEntry.Resource!.InitResources(OnInitResourcesComplete);
    }

    protected override void OnUpdate(IStateMachine<IProcedureHub> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_InitResourcesComplete) ChangeState<ProcedureLoadHotUpdate>(procedureOwner);
    }

    private void OnInitResourcesComplete()
    {
        m_InitResourcesComplete = true;
        Logger.Info("Init resources complete.");
    }
}
