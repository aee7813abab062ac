using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.ObjectPools;

/// <summary>An object pool; made by the object-pool module, which owns it and its objects.</summary>
internal sealed class ObjectPool<T> : ObjectPoolBase, IObjectPool<T> where T : PooledObjectBase
{
    private readonly Dictionary<object, Entry> m_ByTarget = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> m_Entries = new();
    private readonly Func<double> m_Now;
    private float m_AutoReleaseInterval;
    private int m_Capacity;
    private float m_ExpireTime;
    private double m_AutoReleaseTime;

    public ObjectPool(string name, bool isShared, float autoReleaseInterval, int capacity, float expireTime, int priority, Func<double> now)
        : base(name)
    {
        IsShared = isShared;
        m_AutoReleaseInterval = autoReleaseInterval;
        m_Capacity = CheckCapacity(capacity);
        m_ExpireTime = CheckExpireTime(expireTime);
        Priority = priority;
        m_Now = now;
    }

    public override Type ObjectType => typeof(T);
    public override int Count => m_Entries.Count;
    public override int ReleasableCount => m_Entries.Count(CanRelease);
    public override bool IsShared { get; }
    public override int Priority { get; set; }

    public override float AutoReleaseInterval
    {
        get => m_AutoReleaseInterval;
        set => m_AutoReleaseInterval = value;
    }

    public override int Capacity
    {
        get => m_Capacity;
        set
        {
            m_Capacity = CheckCapacity(value);
            if (m_Entries.Count > m_Capacity) Trim();
        }
    }

    public override float ExpireTime
    {
        get => m_ExpireTime;
        set
        {
            m_ExpireTime = CheckExpireTime(value);
            Trim();
        }
    }

    public void Register(T obj, bool spawned)
    {
        if (obj is null) throw new FrameworkException("Object is invalid.");
        if (m_ByTarget.ContainsKey(obj.Target))
            throw new FrameworkException($"Object pool '{FullName}' already holds target '{obj.Name}'.");
        var entry = new Entry(obj);
        obj.LastUseTime = m_Now();
        m_ByTarget.Add(obj.Target, entry);
        m_Entries.Add(entry);
        if (spawned) SpawnEntry(entry);
        if (m_Entries.Count > m_Capacity) Trim();
    }

    public bool HasFree() => HasFree(string.Empty);

    public bool HasFree(string name) => FindSpawnable(name ?? throw new FrameworkException("Name is invalid.")) is not null;

    public T? Spawn() => Spawn(string.Empty);

    public T? Spawn(string name)
    {
        if (name is null) throw new FrameworkException("Name is invalid.");
        var entry = FindSpawnable(name);
        if (entry is null) return null;
        SpawnEntry(entry);
        return entry.Object;
    }

    public void Unspawn(T obj)
    {
        if (obj is null) throw new FrameworkException("Object is invalid.");
        Unspawn(obj.Target);
    }

    public void Unspawn(object target)
    {
        var entry = Require(target);
        if (entry.SpawnCount == 0) throw new FrameworkException($"Target '{entry.Object.Name}' of object pool '{FullName}' is not in use.");
        entry.SpawnCount--;
        entry.Object.LastUseTime = m_Now();
        entry.Object.OnUnspawn();
        if (m_Entries.Count > m_Capacity && entry.SpawnCount == 0) Trim();
    }

    public void SetLocked(T obj, bool locked) => Require((obj ?? throw new FrameworkException("Object is invalid.")).Target).Object.Locked = locked;

    public void SetLocked(object target, bool locked) => Require(target).Object.Locked = locked;

    public void SetPriority(T obj, int priority) => Require((obj ?? throw new FrameworkException("Object is invalid.")).Target).Object.Priority = priority;

    public void SetPriority(object target, int priority) => Require(target).Object.Priority = priority;

    public bool Discard(T obj) => Discard((obj ?? throw new FrameworkException("Object is invalid.")).Target);

    public bool Discard(object target)
    {
        var entry = Require(target);
        if (!CanRelease(entry)) return false;
        ReleaseEntry(entry, isShutdown: false);
        return true;
    }

    public override void Trim()
    {
        m_AutoReleaseTime = 0;
        double now = m_Now();
        var candidates = m_Entries.Where(CanRelease).ToList();
        // Expired first, then the least useful beyond capacity: lowest priority, then longest unused.
        foreach (var entry in candidates.Where(e => now - e.Object.LastUseTime >= m_ExpireTime).ToArray())
        {
            ReleaseEntry(entry, isShutdown: false);
            candidates.Remove(entry);
        }
        int excess = m_Entries.Count - m_Capacity;
        if (excess <= 0) return;
        foreach (var entry in candidates.OrderBy(e => e.Object.Priority).ThenBy(e => e.Object.LastUseTime).Take(excess).ToArray())
            ReleaseEntry(entry, isShutdown: false);
    }

    public override void DiscardAllFree()
    {
        m_AutoReleaseTime = 0;
        foreach (var entry in m_Entries.Where(CanRelease).ToArray()) ReleaseEntry(entry, isShutdown: false);
    }

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_AutoReleaseTime += realElapseSeconds;
        if (m_AutoReleaseTime < m_AutoReleaseInterval) return;
        Trim();
    }

    internal override void Shutdown()
    {
        foreach (var entry in m_Entries.ToArray())
        {
            try { ReleaseEntry(entry, isShutdown: true); }
            catch (Exception e) { Logger.Error("Release object '{0}' of pool '{1}' with exception '{2}'.", entry.Object.Name, FullName, e); }
        }
        m_Entries.Clear();
        m_ByTarget.Clear();
    }

    private Entry? FindSpawnable(string name)
    {
        foreach (var entry in m_Entries)
        {
            if (entry.Object.Name != name) continue;
            if (IsShared || entry.SpawnCount == 0) return entry;
        }
        return null;
    }

    private void SpawnEntry(Entry entry)
    {
        entry.SpawnCount++;
        entry.Object.LastUseTime = m_Now();
        entry.Object.OnSpawn();
    }

    private static bool CanRelease(Entry entry) => entry.SpawnCount == 0 && !entry.Object.Locked && entry.Object.AllowRelease;

    private void ReleaseEntry(Entry entry, bool isShutdown)
    {
        m_Entries.Remove(entry);
        m_ByTarget.Remove(entry.Object.Target);
        try
        {
            entry.Object.Release(isShutdown);
        }
        finally
        {
            // The object has left the pool either way; its record must not stay out of the record pool.
            RecordPool.GiveBack(entry.Object);
        }
    }

    private Entry Require(object target)
    {
        if (target is null) throw new FrameworkException("Target is invalid.");
        return m_ByTarget.TryGetValue(target, out var entry)
            ? entry
            : throw new FrameworkException($"Object pool '{FullName}' does not hold target '{target}'.");
    }

    private static int CheckCapacity(int capacity)
        => capacity < 0 ? throw new FrameworkException("Capacity is invalid.") : capacity;

    private static float CheckExpireTime(float expireTime)
        => expireTime < 0f || float.IsNaN(expireTime) ? throw new FrameworkException("Expire time is invalid.") : expireTime;

    private sealed class Entry(T obj)
    {
        public T Object { get; } = obj;
        public int SpawnCount { get; set; }
    }
}
