using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.ObjectPools;

/// <summary>
/// A record of an object pool: wraps one reusable target (an instance, a loaded asset) with its name, lock flag,
/// priority and last-use time. Also a record of the <see cref="RecordPool"/>: the object pool gives it back after release.
/// </summary>
public abstract class PooledObjectBase : IPoolable
{
    public string Name { get; private set; } = string.Empty;

    /// <summary>The pooled thing itself.</summary>
    public object Target { get; private set; } = null!;

    /// <summary>A locked object is never released by the pool's own rules.</summary>
    public bool Locked { get; set; }

    /// <summary>Lower priorities are released first when the pool is over capacity.</summary>
    public int Priority { get; set; }

    /// <summary>The pool clock's time of the last spawn or unspawn, in seconds.</summary>
    public double LastUseTime { get; internal set; }

    /// <summary>Whether the pool may release this object; a subclass can hold it back.</summary>
    public virtual bool AllowRelease => true;

    protected void Initialize(object target) => Initialize(string.Empty, target, false, 0);

    protected void Initialize(string? name, object target) => Initialize(name, target, false, 0);

    protected void Initialize(string? name, object target, bool locked, int priority)
    {
        Target = target ?? throw new FrameworkException($"Target '{name}' is invalid.");
        Name = name ?? string.Empty;
        Locked = locked;
        Priority = priority;
        LastUseTime = 0;
    }

    public virtual void Clear()
    {
        Name = string.Empty;
        Target = null!;
        Locked = false;
        Priority = 0;
        LastUseTime = 0;
    }

    /// <summary>Called when the object is handed out.</summary>
    protected internal virtual void OnSpawn() { }

    /// <summary>Called when the object comes back to the pool.</summary>
    protected internal virtual void OnUnspawn() { }

    /// <summary>Frees the target; the pool then gives this record back to the record pool.</summary>
    protected internal abstract void Release(bool isShutdown);
}
