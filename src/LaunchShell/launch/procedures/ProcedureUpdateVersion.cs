/*
 * Carries out one version-list update per entry, for the local or the remote pass. OnInit builds
 * the callback pair, OnEnter takes the parameters out of the state machine's named data and hands
 * them to the resource component, and the success callback sets a flag that OnUpdate turns into
 * the state change. The parameters must be in the named data before entry, and they are removed
 * once handed over.
 */
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Procedures;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Launch.Procedures;

/// <summary>
/// Updates the resource version list with the values the version check left in the named data, then moves on to
/// the verification. A failed update is logged and the procedure stays.
/// </summary>
public sealed class ProcedureUpdateVersion : Procedure
{
    /// <summary>
    /// Copied from the named data on entry, because the callbacks receive no state machine and
    /// still have to name the pass in their log lines.
    /// </summary>
    private bool m_CheckRemote;
    private bool m_UpdateVersionComplete;
    private VersionListUpdateCallbacks? m_UpdateVersionListCallbacks;

    private string PassName => m_CheckRemote ? "remote" : "local";

    protected override void OnInit(IStateMachine<IProcedureHub> procedureOwner)
    {
        base.OnInit(procedureOwner);
        m_UpdateVersionListCallbacks = new VersionListUpdateCallbacks(OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
    }

    protected override void OnEnter(IStateMachine<IProcedureHub> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_CheckRemote = procedureOwner.GetData<BoolData>("CheckRemote");
        // Reset before the request starts: a true left by an earlier entry would move on before
        // this list is updated, and a reset after the call could erase an immediate success.
        m_UpdateVersionComplete = false;

        // Kept as the data object rather than converted to int like the four below, so that null
        // stays distinct from a version number, 0 included.
        var internalResourceVersion = procedureOwner.GetData<Int32Data>("InternalResourceVersion");
        int versionListLength = procedureOwner.GetData<Int32Data>("VersionListLength");
        int versionListHashCode = procedureOwner.GetData<Int32Data>("VersionListHashCode");
        int versionListCompressedLength = procedureOwner.GetData<Int32Data>("VersionListCompressedLength");
        int versionListCompressedHashCode = procedureOwner.GetData<Int32Data>("VersionListCompressedHashCode");
        var resource = AppEntry.Resource!;
        // Null selects the overload without an internal version; otherwise the version goes first,
        // ahead of the same four list values.
        if (internalResourceVersion is null)
            resource.UpdateVersionList(versionListLength, versionListHashCode, versionListCompressedLength,
                versionListCompressedHashCode, m_UpdateVersionListCallbacks!);
        else
            resource.UpdateVersionList(internalResourceVersion, versionListLength, versionListHashCode, versionListCompressedLength,
                versionListCompressedHashCode, m_UpdateVersionListCallbacks!);

        // Removed only after the call has received them, so a later pass cannot pick up these
        // values. CheckRemote stays, because the verification reads it on entry.
        procedureOwner.RemoveData("InternalResourceVersion");
        procedureOwner.RemoveData("VersionListLength");
        procedureOwner.RemoveData("VersionListHashCode");
        procedureOwner.RemoveData("VersionListCompressedLength");
        procedureOwner.RemoveData("VersionListCompressedHashCode");
    }

    protected override void OnUpdate(IStateMachine<IProcedureHub> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_UpdateVersionComplete) ChangeState<ProcedureVerifyResources>(procedureOwner);
    }

    private void OnUpdateVersionListSuccess(string downloadPath, string downloadUri)
    {
        m_UpdateVersionComplete = true;
        Logger.Info("Update {0} version list from '{1}' success.", PassName, downloadUri);
    }

    // No retry: the launch waits here with the warning as its trace.
    private void OnUpdateVersionListFailure(string downloadUri, string errorMessage)
        => Logger.Warning("Update {0} version list from '{1}' failure, error message is '{2}'.", PassName, downloadUri, errorMessage);
}
