using LaunchShell.Engine;

namespace LaunchShell.Framework.Components;

/// <summary>
/// Base of every framework component: a behaviour that registers itself with the <see cref="ComponentRegistry"/>
/// in its creation step. Subclasses that extend the creation step call the base first.
/// </summary>
public abstract class ComponentBase : Behaviour
{
    protected override void OnCreated() => ComponentRegistry.Register(this);

    protected override void OnDestroying() => ComponentRegistry.Unregister(this);
}
