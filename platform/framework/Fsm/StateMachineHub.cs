/*
 * Owns the list of live state machines and finds them by owner type and name together. Create
 * registers a machine before initialising it, Update runs each registered machine once per frame
 * from a copied list, and Destroy and Shutdown take machines off the list before destroying them.
 * Code in a state's callbacks may therefore call back into the hub.
 */
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.Fsm;

/// <summary>The state-machine module; it updates every machine, the procedures' among them, first in each frame.</summary>
internal sealed class StateMachineHub : ModuleBase, IStateMachineHub
{
    private readonly List<IStateMachineHandle> m_Machines = new();
    // The machines of the frame being updated: updates may create or destroy machines, and a frame makes no new array.
    private readonly List<IStateMachineHandle> m_UpdateBuffer = new();

    public override int Priority => ModulePriority.StateMachines;

    public int Count => m_Machines.Count;

    public IStateMachine<TOwner> Create<TOwner>(string name, TOwner owner, params State<TOwner>[] states) where TOwner : class
    {
        name ??= string.Empty;
        // The pair must be unique, so two owner types can share a name. The type is the type
        // argument TOwner, not the runtime class of the owner.
        if (Has<TOwner>(name))
            throw new FrameworkException($"State machine '{typeof(TOwner).Name}.{name}' already exists.");
        var fsm = new StateMachine<TOwner>(name, owner, states);
        m_Machines.Add(fsm);
        // Comes after Add, so a state's OnInit can already find its machine through the hub.
        fsm.Init();
        return fsm;
    }

    public bool Has<TOwner>(string name) where TOwner : class => Find(typeof(TOwner), name ?? string.Empty) is not null;

    public IStateMachine<TOwner>? Get<TOwner>(string name) where TOwner : class
        => (IStateMachine<TOwner>?)Find(typeof(TOwner), name ?? string.Empty);

    public bool Destroy<TOwner>(string name) where TOwner : class
    {
        var fsm = Find(typeof(TOwner), name ?? string.Empty);
        if (fsm is null) return false;
        // Removed first, so the name is free and lookups miss the machine while its states are
        // shutting down.
        m_Machines.Remove(fsm);
        fsm.Destroy();
        return true;
    }

    public bool Destroy<TOwner>(IStateMachine<TOwner> fsm) where TOwner : class
    {
        // A machine that is not on this list, such as one already destroyed, gives false and is
        // left alone.
        if (fsm is not IStateMachineHandle handle || !m_Machines.Remove(handle)) return false;
        handle.Destroy();
        return true;
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_UpdateBuffer.Clear();
        m_UpdateBuffer.AddRange(m_Machines);
        try
        {
            // A machine created during the loop is not in the buffer and starts updating next
            // frame; one destroyed by an earlier machine is skipped.
            foreach (var fsm in m_UpdateBuffer)
                if (!fsm.IsDestroyed) fsm.Update(elapseSeconds, realElapseSeconds);
        }
        finally
        {
            m_UpdateBuffer.Clear();
        }
    }

    public override void Shutdown()
    {
        // States may call the hub while being destroyed, so the loop walks a copy and the list is
        // already empty.
        var machines = m_Machines.ToArray();
        m_Machines.Clear();
        foreach (var fsm in machines) fsm.Destroy();
    }

    private IStateMachineHandle? Find(Type ownerType, string name)
    {
        foreach (var fsm in m_Machines)
            if (fsm.OwnerType == ownerType && fsm.Name == name) return fsm;
        return null;
    }
}
