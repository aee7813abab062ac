namespace LaunchShell.Framework.Fsm;

/// <summary>A state machine as its states and users see it: current state, states, named data.</summary>
public interface IStateMachine<TOwner> where TOwner : class
{
    string Name { get; }

    TOwner Owner { get; }

    int StateCount { get; }

    bool IsRunning { get; }

    bool IsDestroyed { get; }

    State<TOwner>? CurrentState { get; }

    /// <summary>Scaled seconds since the current state was entered.</summary>
    float CurrentStateTime { get; }

    /// <summary>Enters the first state; a machine starts once.</summary>
    void Start<TState>() where TState : State<TOwner>;

    void Start(Type stateType);

    bool HasState<TState>() where TState : State<TOwner>;

    bool HasState(Type stateType);

    TState? GetState<TState>() where TState : State<TOwner>;

    State<TOwner>? GetState(Type stateType);

    State<TOwner>[] GetAllStates();

    bool HasData(string name);

    /// <summary>The named value, or none; a value of another holder type is an error.</summary>
    TData? GetData<TData>(string name) where TData : DataValue;

    DataValue? GetData(string name);

    /// <summary>Stores the value under the name; a value it replaces goes back to the pool.</summary>
    void SetData<TData>(string name, TData data) where TData : DataValue;

    void SetData(string name, DataValue data);

    /// <summary>Removes the value and gives it back to the pool; false when there was none.</summary>
    bool RemoveData(string name);
}
