namespace LaunchShell.Framework.Fsm;

/// <summary>The state-machine module: creates, finds, updates and destroys machines, keyed by owner type and name.</summary>
public interface IStateMachineHub
{
    int Count { get; }

    IStateMachine<TOwner> Create<TOwner>(string name, TOwner owner, params State<TOwner>[] states) where TOwner : class;

    bool Has<TOwner>(string name) where TOwner : class;

    IStateMachine<TOwner>? Get<TOwner>(string name) where TOwner : class;

    /// <summary>Destroys the machine (its current state is left as a shutdown); false when there is none.</summary>
    bool Destroy<TOwner>(string name) where TOwner : class;

    bool Destroy<TOwner>(IStateMachine<TOwner> fsm) where TOwner : class;
}
