using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Events;

/// <summary>A pooled event record without an id, handed synchronously to a module's own subscribers.</summary>
public abstract class PlainEventArgs : EventArgs, IPoolable
{
    public abstract void Clear();
}
