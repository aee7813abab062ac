using LaunchShell.Framework.Events;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Procedures;
using LaunchShell.Interface.Splash;

namespace LaunchShell.Launch.Procedures;

/// <summary>The entrance: shows the splash and moves on to the launch once the splash has started.</summary>
public sealed class ProcedureSplash : Procedure
{
    private bool m_SplashStarted;

    protected override void OnEnter(IStateMachine<IProcedureHub> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        AppEntry.Splash!.Show();
        // The start event comes through the event queue, so subscribing after Show still catches it.
        AppEntry.Event!.Subscribe(SplashStartEventArgs.EventId, OnSplashStart);
    }

    protected override void OnUpdate(IStateMachine<IProcedureHub> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_SplashStarted) ChangeState<ProcedureLaunch>(procedureOwner);
    }

    protected override void OnLeave(IStateMachine<IProcedureHub> procedureOwner, bool isShutdown)
    {
        // At shutdown the event module may have gone first and taken every subscription with it.
        var events = AppEntry.Event;
        if (events is not null && events.IsSubscribed(SplashStartEventArgs.EventId, OnSplashStart))
            events.Unsubscribe(SplashStartEventArgs.EventId, OnSplashStart);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnSplashStart(object? sender, EventRecordBase e) => m_SplashStarted = true;
}
