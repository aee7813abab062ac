/*
 * Forwards creation, lookup and destruction of state machines to the module found in the registry,
 * and holds no machines itself. The module reference is fetched in OnCreated, or on first use if a
 * call comes earlier.
 */
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.Fsm;

/// <summary>The framework's state-machine component over the state-machine module.</summary>
public sealed class StateMachineComponent : ComponentBase
{
    private IStateMachineHub? m_Hub;

    private IStateMachineHub Hub => m_Hub ??= ModuleRegistry.Get<IStateMachineHub>();

    public int Count => Hub.Count;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Hub = ModuleRegistry.Get<IStateMachineHub>();
    }

    public IStateMachine<TOwner> Create<TOwner>(string name, TOwner owner, params State<TOwner>[] states) where TOwner : class
        => Hub.Create(name, owner, states);

    public bool Has<TOwner>(string name) where TOwner : class => Hub.Has<TOwner>(name);

    public IStateMachine<TOwner>? Get<TOwner>(string name) where TOwner : class => Hub.Get<TOwner>(name);

    /// <summary>
    /// False means no machine has this owner type and name.
    /// </summary>
    public bool Destroy<TOwner>(string name) where TOwner : class => Hub.Destroy<TOwner>(name);
}
