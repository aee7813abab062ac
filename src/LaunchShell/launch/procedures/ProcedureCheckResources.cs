/*
 * Runs one resource check per entry and turns its outcome into the next state. OnEnter clears the
 * earlier results and starts the check, the completion callback only stores figures, and OnUpdate
 * waits for the flag and changes state, as it is handed the state machine and the callback is not.
 * The "CheckRemote" entry must be set before entry.
 */
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Procedures;

namespace LaunchShell.Launch.Procedures;

/// <summary>
/// Asks the resource component which resources must be downloaded: on to the update when any must, otherwise the
/// pass ends (the remote pass with the hot-update loading, the packaged pass with the remote version check).
/// </summary>
public sealed class ProcedureCheckResources : Procedure
{
    private bool m_CheckRemote;
    private bool m_CheckResourcesComplete;
    private bool m_NeedUpdateResources;
    private int m_UpdateResourceCount;
    private long m_UpdateResourceTotalCompressedLength;

    protected override void OnEnter(IStateMachine<IProcedureHub> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_CheckRemote = procedureOwner.GetData<BoolData>("CheckRemote");
        // Reset before the check starts: a leftover true would let OnUpdate leave on old figures,
        // and a reset after the call could wipe a result already delivered.
        m_CheckResourcesComplete = false;
        m_NeedUpdateResources = false;
        m_UpdateResourceCount = 0;
        m_UpdateResourceTotalCompressedLength = 0L;
        AppEntry.Resource!.CheckResources(OnCheckResourcesComplete);
    }

    protected override void OnUpdate(IStateMachine<IProcedureHub> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_CheckResourcesComplete) return;

        // Tested ahead of the pass, so "CheckRemote" keeps its value when an update follows.
        if (m_NeedUpdateResources)
        {
            procedureOwner.SetData<Int32Data>("UpdateResourceCount", m_UpdateResourceCount);
            procedureOwner.SetData<Int64Data>("UpdateResourceTotalCompressedLength", m_UpdateResourceTotalCompressedLength);
            ChangeState<ProcedureUpdateResources>(procedureOwner);
        }
        else if (m_CheckRemote)
        {
            procedureOwner.RemoveData("CheckRemote");
            ChangeState<ProcedureLoadHotUpdate>(procedureOwner);
        }
        else
        {
            procedureOwner.SetData<BoolData>("CheckRemote", true);
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }
    }

    private void OnCheckResourcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength)
    {
        m_CheckResourcesComplete = true;
        // Only downloads count: 5 moved, 2 removed and 0 to update gives false, and the pass ends
        // without an update.
        m_NeedUpdateResources = updateCount > 0;
        m_UpdateResourceCount = updateCount;
        m_UpdateResourceTotalCompressedLength = updateTotalCompressedLength;
        Logger.Info("Check {0} resources complete, '{1}' resources need to update, compressed length is '{2}', uncompressed length is '{3}'.",
            m_CheckRemote ? "remote" : "local", updateCount, updateTotalCompressedLength, updateTotalLength);
    }
}
