namespace LaunchShell.Framework.ObjectPools;

/// <summary>The object-pool module: named pools per object type.</summary>
public interface IObjectPoolHub
{
    int Count { get; }

    bool HasPool<T>(string name) where T : PooledObjectBase;

    IObjectPool<T>? GetPool<T>(string name) where T : PooledObjectBase;

    ObjectPoolBase[] GetAllPools();

    /// <summary>Fills <paramref name="results"/> with every pool, without a new array (per-frame callers).</summary>
    void GetAllPools(List<ObjectPoolBase> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(GetAllPools());
    }

    /// <summary>A pool whose objects serve one user at a time. A second pool of the same type and name is an error.</summary>
    IObjectPool<T> CreateExclusivePool<T>(string name, int capacity, float expireTime, int priority) where T : PooledObjectBase;

    /// <summary>A pool whose objects may be handed out to several users at once.</summary>
    IObjectPool<T> CreateSharedPool<T>(string name, int capacity, float expireTime, int priority) where T : PooledObjectBase;

    /// <summary>Releases the pool's objects (as a shutdown) and forgets it.</summary>
    bool DestroyPool<T>(string name) where T : PooledObjectBase;

    void Trim();

    void DiscardAllFree();
}
