using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.ObjectPools;

/// <summary>
/// An object pool; made by the object-pool module, which owns it and its objects. Free objects are indexed by name,
/// so spawning and releasing cost the same with ten objects or ten thousand.
/// </summary>
internal sealed class ObjectPool<T> : ObjectPoolBase, IObjectPool<T> where T : PooledObjectBase
{
    private readonly Dictionary<object, Entry> m_ByTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, NameSlot> m_ByName = new(StringComparer.Ordinal);
    // Registration order, for shutdown and the shared pools' "first of that name".
    private readonly LinkedList<Entry> m_Entries = new();
    // Objects in use by nobody, the candidates of every release.
    private readonly LinkedList<Entry> m_FreeEntries = new();
    private List<Entry>? m_TrimCandidates;
    private readonly Func<double> m_Now;
    private float m_AutoReleaseInterval;
    private int m_Capacity;
    private float m_ExpireTime;
    private double m_AutoReleaseTime;
    private long m_Sequence;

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
    public override int ReleasableCount => m_FreeEntries.Count(CanRelease);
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
        entry.Node = m_Entries.AddLast(entry);
        var slot = Slot(obj.Name);
        entry.Sequence = ++m_Sequence;
        entry.NameNode = slot.All.AddLast(entry);
        if (spawned) SpawnEntry(entry);
        else MarkFree(entry, slot);
        if (m_Entries.Count > m_Capacity) Trim();
    }

    public bool HasFree() => HasFree(string.Empty);

    public bool HasFree(string name) => FindSpawnable(name ?? throw new FrameworkException("Name is invalid.")) is not null;

    public T? Spawn() => Spawn(string.Empty);

    /// <summary>In a single-spawn pool, the most recently freed object of that name, so the idle rest can expire.</summary>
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
        if (entry.SpawnCount == 0) MarkFree(entry, Slot(entry.Object.Name));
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
        if (m_FreeEntries.Count == 0) return;
        double now = m_Now();
        // Kept between trims (the auto-release runs one every interval); taken out while in use, in case a release
        // callback trims again.
        var candidates = m_TrimCandidates ?? new List<Entry>(m_FreeEntries.Count);
        m_TrimCandidates = null;
        try
        {
            TrimFrom(candidates, now);
        }
        finally
        {
            candidates.Clear();
            m_TrimCandidates = candidates;
        }
    }

    private void TrimFrom(List<Entry> candidates, double now)
    {
        foreach (var entry in m_FreeEntries)
            if (CanRelease(entry)) candidates.Add(entry);
        // Expired first, then the least useful beyond capacity: lowest priority, then longest unused.
        int kept = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var entry = candidates[i];
            if (now - entry.Object.LastUseTime < m_ExpireTime) candidates[kept++] = entry;
            else if (entry.Node is not null) ReleaseEntry(entry, isShutdown: false);
        }
        candidates.RemoveRange(kept, candidates.Count - kept);
        int excess = m_Entries.Count - m_Capacity;
        if (excess <= 0 || candidates.Count == 0) return;
        candidates.Sort(static (a, b) =>
        {
            int byPriority = a.Object.Priority.CompareTo(b.Object.Priority);
            if (byPriority != 0) return byPriority;
            int byUse = a.Object.LastUseTime.CompareTo(b.Object.LastUseTime);
            return byUse != 0 ? byUse : a.Sequence.CompareTo(b.Sequence);
        });
        for (int i = 0; i < candidates.Count && excess > 0; i++)
        {
            var entry = candidates[i];
            // A release callback may have touched the pool; only what is still free and here goes.
            if (entry.Node is null || !CanRelease(entry)) continue;
            ReleaseEntry(entry, isShutdown: false);
            excess--;
        }
    }

    public override void DiscardAllFree()
    {
        m_AutoReleaseTime = 0;
        foreach (var entry in m_FreeEntries.Where(CanRelease).ToArray())
            if (entry.Node is not null) ReleaseEntry(entry, isShutdown: false);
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
        m_FreeEntries.Clear();
        m_ByTarget.Clear();
        m_ByName.Clear();
    }

    private Entry? FindSpawnable(string name)
    {
        if (!m_ByName.TryGetValue(name, out var slot)) return null;
        if (IsShared) return slot.All.First?.Value;
        return slot.Free.Last?.Value;
    }

    private void SpawnEntry(Entry entry)
    {
        if (entry.SpawnCount == 0 && entry.FreeNode is not null)
        {
            var slot = Slot(entry.Object.Name);
            slot.Free.Remove(entry.FreeNode);
            m_FreeEntries.Remove(entry.AnyFreeNode!);
            // The nodes are kept for the next time it is freed, so a spawn and unspawn make no new ones.
            entry.SpareFreeNode = entry.FreeNode;
            entry.SpareAnyFreeNode = entry.AnyFreeNode;
            entry.FreeNode = null;
            entry.AnyFreeNode = null;
        }
        entry.SpawnCount++;
        entry.Object.LastUseTime = m_Now();
        entry.Object.OnSpawn();
    }

    private void MarkFree(Entry entry, NameSlot slot)
    {
        if (entry.FreeNode is not null) return;
        if (entry.SpareFreeNode is { } free && entry.SpareAnyFreeNode is { } anyFree)
        {
            entry.SpareFreeNode = entry.SpareAnyFreeNode = null;
            slot.Free.AddLast(free);
            m_FreeEntries.AddLast(anyFree);
            entry.FreeNode = free;
            entry.AnyFreeNode = anyFree;
            return;
        }
        entry.FreeNode = slot.Free.AddLast(entry);
        entry.AnyFreeNode = m_FreeEntries.AddLast(entry);
    }

    private NameSlot Slot(string name)
    {
        if (!m_ByName.TryGetValue(name, out var slot))
        {
            slot = new NameSlot();
            m_ByName.Add(name, slot);
        }
        return slot;
    }

    private static bool CanRelease(Entry entry) => entry.SpawnCount == 0 && !entry.Object.Locked && entry.Object.AllowRelease;

    private void ReleaseEntry(Entry entry, bool isShutdown)
    {
        Forget(entry);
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

    private void Forget(Entry entry)
    {
        if (entry.Node is not null)
        {
            m_Entries.Remove(entry.Node);
            entry.Node = null;
        }
        m_ByTarget.Remove(entry.Object.Target);
        if (m_ByName.TryGetValue(entry.Object.Name, out var slot))
        {
            if (entry.NameNode is not null) slot.All.Remove(entry.NameNode);
            if (entry.FreeNode is not null) slot.Free.Remove(entry.FreeNode);
            if (slot.All.Count == 0) m_ByName.Remove(entry.Object.Name);
        }
        if (entry.AnyFreeNode is not null) m_FreeEntries.Remove(entry.AnyFreeNode);
        entry.NameNode = null;
        entry.FreeNode = null;
        entry.AnyFreeNode = null;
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

        /// <summary>Its place in registration order; none once it has left the pool.</summary>
        public LinkedListNode<Entry>? Node { get; set; }

        /// <summary>Registration number, the last tie-break between equally useful objects.</summary>
        public long Sequence { get; set; }

        /// <summary>Its place among the objects of its name.</summary>
        public LinkedListNode<Entry>? NameNode { get; set; }

        /// <summary>Its place among the free objects of its name, while free.</summary>
        public LinkedListNode<Entry>? FreeNode { get; set; }

        /// <summary>Its place among all free objects, while free.</summary>
        public LinkedListNode<Entry>? AnyFreeNode { get; set; }

        /// <summary>The two free-list nodes of its last free spell, out of any list, for the next one.</summary>
        public LinkedListNode<Entry>? SpareFreeNode { get; set; }

        public LinkedListNode<Entry>? SpareAnyFreeNode { get; set; }
    }

    /// <summary>The objects of one name: all of them in registration order, and the free ones in the order they were freed.</summary>
    private sealed class NameSlot
    {
        public LinkedList<Entry> All { get; } = new();
        public LinkedList<Entry> Free { get; } = new();
    }
}
