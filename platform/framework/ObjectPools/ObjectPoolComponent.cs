/*
 * Gives game code a component through which to reach the object-pool module. It holds no pools:
 * every public member forwards to the hub, which is looked up once in the module registry and then
 * kept.
 */
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.ObjectPools;

/// <summary>The framework's object-pool component over the object-pool module.</summary>
public sealed class ObjectPoolComponent : ComponentBase
{
    private IObjectPoolHub? m_Hub;

    /// <summary>
    /// Looks the module up on first use, so a member called before OnCreated still works, provided
    /// the registry can supply the module by then.
    /// </summary>
    private IObjectPoolHub Hub => m_Hub ??= ModuleRegistry.Get<IObjectPoolHub>();

    public int Count => Hub.Count;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Assigned outright rather than through the lazy property, so creation replaces a hub
        // cached by an earlier call.
        m_Hub = ModuleRegistry.Get<IObjectPoolHub>();
    }

    public bool HasPool<T>(string name) where T : PooledObjectBase => Hub.HasPool<T>(name);

    public IObjectPool<T>? GetPool<T>(string name) where T : PooledObjectBase => Hub.GetPool<T>(name);

    public ObjectPoolBase[] GetAllPools() => Hub.GetAllPools();

    public void GetAllPools(List<ObjectPoolBase> results) => Hub.GetAllPools(results);

    public IObjectPool<T> CreateExclusivePool<T>(string name, int capacity, float expireTime, int priority) where T : PooledObjectBase
        => Hub.CreateExclusivePool<T>(name, capacity, expireTime, priority);

    public IObjectPool<T> CreateSharedPool<T>(string name, int capacity, float expireTime, int priority) where T : PooledObjectBase
        => Hub.CreateSharedPool<T>(name, capacity, expireTime, priority);

    public bool DestroyPool<T>(string name) where T : PooledObjectBase => Hub.DestroyPool<T>(name);

    public void Trim() => Hub.Trim();

    public void DiscardAllFree() => Hub.DiscardAllFree();
}
