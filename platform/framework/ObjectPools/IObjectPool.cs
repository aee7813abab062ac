namespace LaunchShell.Framework.ObjectPools;

/// <summary>A pool of reusable objects of one type, addressed by name for spawning and by target for the rest.</summary>
public interface IObjectPool<T> where T : PooledObjectBase
{
    string Name { get; }

    int Count { get; }

    int ReleasableCount { get; }

    bool IsShared { get; }

    float AutoReleaseInterval { get; set; }

    /// <summary>Lowering it below the count releases free objects at once.</summary>
    int Capacity { get; set; }

    float ExpireTime { get; set; }

    int Priority { get; set; }

    /// <summary>Adds a new object, in use when <paramref name="spawned"/>.</summary>
    void Register(T obj, bool spawned);

    bool HasFree();

    bool HasFree(string name);

    /// <summary>
    /// A free object of that name, the most recently freed one (in a multi-spawn pool the first of that name, in use
    /// or not), marked in use; none when there is none.
    /// </summary>
    T? Spawn();

    T? Spawn(string name);

    void Unspawn(T obj);

    /// <summary>Frees the object whose target this is; a target the pool does not hold is an error.</summary>
    void Unspawn(object target);

    void SetLocked(T obj, bool locked);

    void SetLocked(object target, bool locked);

    void SetPriority(T obj, int priority);

    void SetPriority(object target, int priority);

    /// <summary>Releases one free object now; false when it is in use or locked.</summary>
    bool Discard(T obj);

    bool Discard(object target);

    void Trim();

    void DiscardAllFree();
}
