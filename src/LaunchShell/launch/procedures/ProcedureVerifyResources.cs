/*
 * Runs one verification of the local resources and reports its course in the log. OnEnter
 * subscribes three event handlers and then starts the verification; the handlers only log, while
 * the separate completion callback sets the flag that lets OnUpdate move on. OnLeave takes the
 * subscriptions back, so each entry starts with a single set of them.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Procedures;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Launch.Procedures;

/// <summary>Has the resource component verify the local resources, logs what it reports, then always moves on to the check.</summary>
public sealed class ProcedureVerifyResources : Procedure
{
    /// <summary>
    /// Serves the log text alone here; it is read on entry so that the callbacks can tell the two
    /// passes apart.
    /// </summary>
    private bool m_CheckRemote;
    private bool m_VerifyResourcesComplete;

    private string PassName => m_CheckRemote ? "remote" : "local";

    protected override void OnEnter(IStateMachine<IProcedureHub> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_CheckRemote = procedureOwner.GetData<BoolData>("CheckRemote");
        var events = AppEntry.Event!;
        // Subscribed before VerifyResources is called, so that events raised from its very start
        // find their handlers. Each subscription here needs its counterpart in OnLeave.
        events.Subscribe(ResourceVerifyStartEventArgs.EventId, OnResourceVerifyStart);
        events.Subscribe(ResourceVerifySuccessEventArgs.EventId, OnResourceVerifySuccess);
        events.Subscribe(ResourceVerifyFailureEventArgs.EventId, OnResourceVerifyFailure);
        // Must precede VerifyResources, or a completion reported during that call would be lost
        // and the procedure would never move on.
        m_VerifyResourcesComplete = false;
        // The waiting form shown by the version check stays up through verification and check.
        AppEntry.Waiting?.SetDescription(AppEntry.Localization?.FormatText("Waiting.CheckResources") ?? string.Empty);
        AppEntry.Resource!.VerifyResources(OnVerifyResourcesComplete);
    }

    protected override void OnUpdate(IStateMachine<IProcedureHub> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // The change waits for the next update after completion, and it is what leads to OnLeave
        // and the unsubscribing.
        if (m_VerifyResourcesComplete) ChangeState<ProcedureCheckResources>(procedureOwner);
    }

    protected override void OnLeave(IStateMachine<IProcedureHub> procedureOwner, bool isShutdown)
    {
        // May be null here, unlike in OnEnter, so it is passed on unchecked and Unsubscribe does
        // the test.
        var events = AppEntry.Event;
        Unsubscribe(events, ResourceVerifyStartEventArgs.EventId, OnResourceVerifyStart);
        Unsubscribe(events, ResourceVerifySuccessEventArgs.EventId, OnResourceVerifySuccess);
        Unsubscribe(events, ResourceVerifyFailureEventArgs.EventId, OnResourceVerifyFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnVerifyResourcesComplete(bool result)
    {
        // Set whatever the result: false is only logged, and the check that follows still runs.
        m_VerifyResourcesComplete = true;
        Logger.Info("Verify {0} resources complete, result is '{1}'.", PassName, result);
    }

    private void OnResourceVerifyStart(object? sender, EventRecordBase e)
    {
        if (e is not ResourceVerifyStartEventArgs ne) return;
        Logger.Info("Start verify {0} resources, verify resource count '{1}', verify resource total length '{2}'.",
            PassName, ne.Count, ne.TotalLength);
    }

    private void OnResourceVerifySuccess(object? sender, EventRecordBase e)
    {
        if (e is ResourceVerifySuccessEventArgs ne) Logger.Info("Verify resource '{0}' success.", ne.Name);
    }

    private void OnResourceVerifyFailure(object? sender, EventRecordBase e)
    {
        if (e is ResourceVerifyFailureEventArgs ne) Logger.Warning("Verify resource '{0}' failure.", ne.Name);
    }

    // At the application's end the event module may have gone first and taken every subscription with it.
    private static void Unsubscribe(EventComponent? events, int id, EventHandler<EventRecordBase> handler)
    {
        // Testing each handler on its own lets OnLeave run through all three calls even if one of
        // them is no longer registered.
        if (events is not null && events.IsSubscribed(id, handler)) events.Unsubscribe(id, handler);
    }
}
