namespace LaunchShell.Framework.Fsm;

/// <summary>A state of a <see cref="IStateMachine{TOwner}"/>. Only the current state may change the state.</summary>
public abstract class State<TOwner> where TOwner : class
{
    /// <summary>Once, when the machine is created.</summary>
    protected internal virtual void OnInit(IStateMachine<TOwner> fsm) { }

    protected internal virtual void OnEnter(IStateMachine<TOwner> fsm) { }

    protected internal virtual void OnUpdate(IStateMachine<TOwner> fsm, float elapseSeconds, float realElapseSeconds) { }

    /// <param name="isShutdown">True when the machine is being destroyed rather than changing state.</param>
    protected internal virtual void OnLeave(IStateMachine<TOwner> fsm, bool isShutdown) { }

    /// <summary>Once, when the machine is destroyed.</summary>
    protected internal virtual void OnDestroy(IStateMachine<TOwner> fsm) { }

    /// <summary>Leaves this state and enters the given one; changing to this state's own type leaves and re-enters it.</summary>
    protected void ChangeState<TState>(IStateMachine<TOwner> fsm) where TState : State<TOwner>
        => ChangeState(fsm, typeof(TState));

    protected void ChangeState(IStateMachine<TOwner> fsm, Type stateType)
    {
        if (fsm is not StateMachine<TOwner> machine) throw new FrameworkException("State machine is invalid.");
        if (!ReferenceEquals(machine.CurrentState, this))
            throw new FrameworkException($"Only the current state can change the state of '{machine.Name}'.");
        machine.ChangeState(stateType);
    }
}
