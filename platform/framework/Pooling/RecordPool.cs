namespace LaunchShell.Framework.Pooling;

/// <summary>
/// Reuses short-lived records (events, packets, pending-load records) per type. Safe across threads:
/// the network channel parses packets off the main thread.
/// </summary>
public static class RecordPool
{
    private static readonly Dictionary<Type, TypePool> s_Pools = new();

    /// <summary>Takes a free record of the type, or constructs one.</summary>
    public static T Take<T>() where T : class, IPoolable, new()
        => (T)GetPool(typeof(T)).Take(static () => new T());

    /// <summary>Takes a free record of a type known at run time; the type must be a concrete pooled record type.</summary>
    public static IPoolable Take(Type recordType)
    {
        CheckRecordType(recordType);
        return GetPool(recordType).Take(() => (IPoolable)Activator.CreateInstance(recordType, nonPublic: true)!);
    }

    /// <summary>Clears the record and keeps it for the next take. Giving the same record back twice is refused.</summary>
    public static void GiveBack(IPoolable record)
    {
        if (record is null) throw new FrameworkException("Record is invalid.");
        GetPool(record.GetType()).GiveBack(record);
    }

    /// <summary>Constructs records ahead of use so the first takes allocate nothing.</summary>
    public static void Prefill<T>(int count) where T : class, IPoolable, new()
        => GetPool(typeof(T)).Prefill(count, static () => new T());

    public static RecordPoolCounters GetCounters<T>() where T : class, IPoolable => GetCounters(typeof(T));

    public static RecordPoolCounters GetCounters(Type recordType)
    {
        ArgumentNullException.ThrowIfNull(recordType);
        TypePool? pool;
        lock (s_Pools) s_Pools.TryGetValue(recordType, out pool);
        return pool?.Snapshot() ?? new RecordPoolCounters(recordType, 0, 0, 0, 0, 0);
    }

    public static RecordPoolCounters[] GetAllCounters()
    {
        lock (s_Pools) return s_Pools.Values.Select(p => p.Snapshot()).OrderBy(c => c.RecordType.FullName, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Drops every pool and its counters (framework shutdown, test isolation).</summary>
    public static void ClearAll()
    {
        lock (s_Pools) s_Pools.Clear();
    }

    private static void CheckRecordType(Type recordType)
    {
        if (recordType is null) throw new FrameworkException("Record type is invalid.");
        if (!recordType.IsClass || recordType.IsAbstract || !typeof(IPoolable).IsAssignableFrom(recordType))
            throw new FrameworkException($"Type '{recordType.FullName}' is not a pooled record type.");
        if (recordType.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw new FrameworkException($"Pooled record type '{recordType.FullName}' has no parameterless constructor.");
    }

    private static TypePool GetPool(Type recordType)
    {
        lock (s_Pools)
        {
            if (!s_Pools.TryGetValue(recordType, out var pool))
            {
                // Checked once per type: a boxed value or a type without a parameterless constructor never pools.
                CheckRecordType(recordType);
                pool = new TypePool(recordType);
                s_Pools.Add(recordType, pool);
            }
            return pool;
        }
    }

    private sealed class TypePool(Type recordType)
    {
        private readonly object m_Lock = new();
        private readonly Stack<IPoolable> m_Free = new();
        private readonly HashSet<IPoolable> m_FreeSet = new(ReferenceEqualityComparer.Instance);
        private int m_InUse;
        private int m_Taken;
        private int m_GivenBack;
        private int m_Created;

        public IPoolable Take(Func<IPoolable> create)
        {
            lock (m_Lock)
            {
                m_Taken++;
                m_InUse++;
                if (m_Free.Count > 0)
                {
                    var record = m_Free.Pop();
                    m_FreeSet.Remove(record);
                    return record;
                }
                m_Created++;
            }
            return create();
        }

        public void GiveBack(IPoolable record)
        {
            lock (m_Lock)
            {
                if (m_FreeSet.Contains(record))
                    throw new FrameworkException($"Record of type '{recordType.FullName}' was given back to the pool twice.");
            }
            record.Clear();
            lock (m_Lock)
            {
                if (!m_FreeSet.Add(record))
                    throw new FrameworkException($"Record of type '{recordType.FullName}' was given back to the pool twice.");
                m_Free.Push(record);
                m_GivenBack++;
                m_InUse--;
            }
        }

        public void Prefill(int count, Func<IPoolable> create)
        {
            for (int i = 0; i < count; i++)
            {
                var record = create();
                lock (m_Lock)
                {
                    m_Created++;
                    m_FreeSet.Add(record);
                    m_Free.Push(record);
                }
            }
        }

        public RecordPoolCounters Snapshot()
        {
            lock (m_Lock) return new RecordPoolCounters(recordType, m_Free.Count, m_InUse, m_Taken, m_GivenBack, m_Created);
        }
    }
}
