/*
 * Keeps the pools in one list, keyed by exact object type plus name, and drives them from the
 * frame update. Creation refuses a duplicate key and hands the new pool a delegate that reads the
 * hub's clock. Update advances that clock and then updates the pools, which stamp and expire their
 * objects by it.
 */
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.ObjectPools;

/// <summary>The object-pool module; its clock is the sum of real frame times, so expiry follows the game loop.</summary>
internal sealed class ObjectPoolHub : ModuleBase, IObjectPoolHub
{
    /// <summary>Auto-release interval of a new pool until its owner sets another.</summary>
    public const float DefaultAutoReleaseInterval = float.MaxValue;

    private readonly List<ObjectPoolBase> m_Pools = new();
    // The pools of the frame being updated; kept so a frame makes no new array.
    private readonly List<ObjectPoolBase> m_UpdateBuffer = new();
    /// <summary>
    /// Only Update moves this, so nothing ages between frames. With an expire time of 30, an object
    /// last used at 100 survives a trim at 129 and may go from 130.
    /// </summary>
    private double m_Time;

    public override int Priority => ModulePriority.ObjectPools;

    public int Count => m_Pools.Count;

    public bool HasPool<T>(string name) where T : PooledObjectBase => Find(typeof(T), name) is not null;

    /// <summary>
    /// The cast holds because Find matches the exact type, and Create adds only an ObjectPool of
    /// that type.
    /// </summary>
    public IObjectPool<T>? GetPool<T>(string name) where T : PooledObjectBase => (IObjectPool<T>?)Find(typeof(T), name);

    public ObjectPoolBase[] GetAllPools() => m_Pools.ToArray();

    public void GetAllPools(List<ObjectPoolBase> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(m_Pools);
    }

    public IObjectPool<T> CreateExclusivePool<T>(string name, int capacity, float expireTime, int priority) where T : PooledObjectBase
        => Create<T>(name, false, capacity, expireTime, priority);

    public IObjectPool<T> CreateSharedPool<T>(string name, int capacity, float expireTime, int priority) where T : PooledObjectBase
        => Create<T>(name, true, capacity, expireTime, priority);

    public bool DestroyPool<T>(string name) where T : PooledObjectBase
    {
        var pool = Find(typeof(T), name);
        if (pool is null) return false;
        // Unlisted before its objects are released, so a release callback can no longer find this
        // pool.
        m_Pools.Remove(pool);
        pool.Shutdown();
        return true;
    }

    public void Trim()
    {
        // Lowest priority first, ties in creation order; the copy lets release callbacks create or
        // destroy pools meanwhile.
        foreach (var pool in m_Pools.OrderBy(p => p.Priority).ToArray()) pool.Trim();
    }

    public void DiscardAllFree()
    {
        foreach (var pool in m_Pools.OrderBy(p => p.Priority).ToArray()) pool.DiscardAllFree();
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Advanced before the pools run, so a trim in this frame already counts its time.
        m_Time += realElapseSeconds;
        m_UpdateBuffer.Clear();
        m_UpdateBuffer.AddRange(m_Pools);
        try
        {
            foreach (var pool in m_UpdateBuffer) pool.Update(elapseSeconds, realElapseSeconds);
        }
        finally
        {
            m_UpdateBuffer.Clear();
        }
    }

    public override void Shutdown()
    {
        var pools = m_Pools.ToArray();
        m_Pools.Clear();
        foreach (var pool in pools) pool.Shutdown();
    }

    private IObjectPool<T> Create<T>(string name, bool multi, int capacity, float expireTime, int priority) where T : PooledObjectBase
    {
        name ??= string.Empty;
        if (Find(typeof(T), name) is not null)
            throw new FrameworkException($"Object pool '{typeof(T).FullName}.{name}' already exists.");
        // The lambda reads the field at each call, so the pool sees the current time, not the
        // creation time.
        var pool = new ObjectPool<T>(name, multi, DefaultAutoReleaseInterval, capacity, expireTime, priority, () => m_Time);
        m_Pools.Add(pool);
        return pool;
    }

    private ObjectPoolBase? Find(Type type, string name)
    {
        // Null and empty names mean the same pool.
        name ??= string.Empty;
        foreach (var pool in m_Pools)
            if (pool.ObjectType == type && pool.Name == name) return pool;
        return null;
    }
}
