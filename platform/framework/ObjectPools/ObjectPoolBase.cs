namespace LaunchShell.Framework.ObjectPools;

/// <summary>What the object-pool module and inspection need of a pool, whatever its object type.</summary>
public abstract class ObjectPoolBase
{
    protected ObjectPoolBase(string name) { Name = name ?? string.Empty; }

    public string Name { get; }

    /// <summary>"{object type}.{name}", unique within the module.</summary>
    public string FullName => ObjectType.FullName + "." + Name;

    public abstract Type ObjectType { get; }

    public abstract int Count { get; }

    public abstract int ReleasableCount { get; }

    public abstract bool IsShared { get; }

    public abstract float AutoReleaseInterval { get; set; }

    public abstract int Capacity { get; set; }

    public abstract float ExpireTime { get; set; }

    public abstract int Priority { get; set; }

    /// <summary>Releases expired objects and, beyond capacity, the least useful free ones.</summary>
    public abstract void Trim();

    /// <summary>Releases every free, unlocked object.</summary>
    public abstract void DiscardAllFree();

    internal abstract void Update(float elapseSeconds, float realElapseSeconds);

    internal abstract void Shutdown();
}
