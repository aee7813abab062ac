/*
 * Holds one state object per concrete type and moves between them: Init prepares the states, Start
 * enters the first, ChangeState swaps them, and the handle's Update and Destroy drive the machine
 * from its hub. CurrentState is the shared pivot: it is null before Start and after Destroy, and
 * IsRunning is read from it. Named data belongs to the machine while stored and goes back to the
 * pool when replaced, removed or left at destruction.
 */
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Fsm;

/// <summary>A finite state machine with one instance per state type and pooled named data.</summary>
public sealed class StateMachine<TOwner> : IStateMachine<TOwner>, IStateMachineHandle where TOwner : class
{
    private readonly Dictionary<Type, State<TOwner>> m_States = new();
    /// <summary>
    /// Keeps the states in the order given, which OnInit, OnDestroy and GetAllStates follow;
    /// m_States serves lookups by type.
    /// </summary>
    private readonly List<State<TOwner>> m_Order = new();
    private readonly Dictionary<string, DataValue> m_Data = new(StringComparer.Ordinal);

    internal StateMachine(string name, TOwner owner, IEnumerable<State<TOwner>> states)
    {
        Name = name ?? string.Empty;
        Owner = owner ?? throw new FrameworkException("State machine owner is invalid.");
        foreach (var state in states ?? throw new FrameworkException("State machine states are invalid."))
        {
            if (state is null) throw new FrameworkException("State machine states are invalid.");
            // The runtime type is the key, so a state is found by its exact class and not by a
            // base class.
            var type = state.GetType();
            if (!m_States.TryAdd(type, state))
                throw new FrameworkException($"State machine '{Name}' has state '{type.FullName}' twice.");
            m_Order.Add(state);
        }
        if (m_Order.Count == 0) throw new FrameworkException("State machine states are invalid.");
    }

    public string Name { get; }
    public TOwner Owner { get; }
    public Type OwnerType => typeof(TOwner);
    public int StateCount => m_Order.Count;
    public bool IsRunning => CurrentState is not null;
    public bool IsDestroyed { get; private set; }
    public State<TOwner>? CurrentState { get; private set; }
    public float CurrentStateTime { get; private set; }

    /// <summary>
    /// Runs apart from the constructor, so that OnInit receives a machine whose states are all in
    /// place.
    /// </summary>
    internal void Init()
    {
        foreach (var state in m_Order) state.OnInit(this);
    }

    public void Start<TState>() where TState : State<TOwner> => Start(typeof(TState));

    public void Start(Type stateType)
    {
        CheckAlive();
        if (IsRunning) throw new FrameworkException($"State machine '{Name}' is running already.");
        var state = GetState(stateType) ?? throw MissingState(stateType);
        CurrentStateTime = 0f;
        // Set before OnEnter because State.ChangeState accepts only the current state; a state can
        // therefore move on from within its own OnEnter.
        CurrentState = state;
        state.OnEnter(this);
    }

    public bool HasState<TState>() where TState : State<TOwner> => m_States.ContainsKey(typeof(TState));

    public bool HasState(Type stateType) => stateType is not null && m_States.ContainsKey(stateType);

    public TState? GetState<TState>() where TState : State<TOwner> => (TState?)GetState(typeof(TState));

    public State<TOwner>? GetState(Type stateType)
    {
        if (stateType is null) throw new FrameworkException("State type is invalid.");
        return m_States.TryGetValue(stateType, out var state) ? state : null;
    }

    public State<TOwner>[] GetAllStates() => m_Order.ToArray();

    public bool HasData(string name) => m_Data.ContainsKey(CheckName(name));

    public TData? GetData<TData>(string name) where TData : DataValue
    {
        // The caller gets the stored holder itself, not a copy. It should not be kept past a
        // SetData or RemoveData on that name, which gives it back to the pool.
        var data = GetData(name);
        if (data is null) return null;
        return data as TData ?? throw new FrameworkException(
            $"Named data '{name}' is a '{data.GetType().Name}', not a '{typeof(TData).Name}'.");
    }

    public DataValue? GetData(string name) => m_Data.TryGetValue(CheckName(name), out var data) ? data : null;

    /// <summary>
    /// The cast selects the non-generic overload; without it the call would bind to this method
    /// again and never end.
    /// </summary>
    public void SetData<TData>(string name, TData data) where TData : DataValue => SetData(name, (DataValue)data);

    public void SetData(string name, DataValue data)
    {
        CheckName(name);
        if (data is null) throw new FrameworkException($"Named data '{name}' is invalid.");
        // Storing the holder that is already there must not give it back, or the pool could hand
        // it out while the machine still uses it.
        if (m_Data.TryGetValue(name, out var old) && !ReferenceEquals(old, data)) RecordPool.GiveBack(old);
        m_Data[name] = data;
    }

    public bool RemoveData(string name)
    {
        if (!m_Data.Remove(CheckName(name), out var old)) return false;
        RecordPool.GiveBack(old);
        return true;
    }

    internal void ChangeState(Type stateType)
    {
        CheckAlive();
        var current = CurrentState ?? throw new FrameworkException($"State machine '{Name}' has no current state.");
        // Looked up before OnLeave, so an unknown type throws while the machine is still in its
        // current state.
        var next = GetState(stateType) ?? throw MissingState(stateType);
        current.OnLeave(this, false);
        CurrentStateTime = 0f;
        CurrentState = next;
        next.OnEnter(this);
    }

    void IStateMachineHandle.Update(float elapseSeconds, float realElapseSeconds)
    {
        if (IsDestroyed || CurrentState is null) return;
        // Time is added before OnUpdate: after 0.5 seconds, a frame of 0.25 shows the state 0.75.
        // If OnUpdate changes state, the time restarts at 0 and the new state gets its first
        // update in the next call.
        CurrentStateTime += elapseSeconds;
        CurrentState.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    /// <summary>Leaves the current state as a shutdown, destroys every state and gives the named data back.</summary>
    void IStateMachineHandle.Destroy()
    {
        if (IsDestroyed) return;
        // Set before any state is called, so a nested Destroy returns at once and a Start or
        // ChangeState from OnLeave throws in CheckAlive.
        IsDestroyed = true;
        try
        {
            CurrentState?.OnLeave(this, true);
        }
        finally
        {
            CurrentState = null;
            CurrentStateTime = 0f;
            // This cleanup runs even when OnLeave throws. Data goes back only after the OnDestroy
            // calls, so states can still read it there.
            foreach (var state in m_Order) state.OnDestroy(this);
            foreach (var data in m_Data.Values) RecordPool.GiveBack(data);
            m_Data.Clear();
        }
    }

    private void CheckAlive()
    {
        if (IsDestroyed) throw new FrameworkException($"State machine '{Name}' is destroyed.");
    }

    private FrameworkException MissingState(Type? stateType)
        => new($"State machine '{Name}' has no state '{stateType?.FullName}'.");

    private static string CheckName(string name)
        => string.IsNullOrEmpty(name) ? throw new FrameworkException("Data name is invalid.") : name;
}
