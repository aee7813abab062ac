using LaunchShell.Framework;
using LaunchShell.Framework.Resource;
using LaunchShell.Things.Core;

namespace LaunchShell.Tests.Things.Core;

/// <summary>The calls that fakes saw, in order, as short text lines.</summary>
public sealed class CallLog
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    /// <summary>Lines with the given prefix, in order.</summary>
    public string[] Starting(string prefix) => Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    public void Clear() => Lines.Clear();
}

/// <summary>What a helper instantiates from an asset: a plain object standing for a scene instance.</summary>
public sealed class FakeInstance(string assetName, int number)
{
    public string AssetName { get; } = assetName;
    public int Number { get; } = number;
    public FakeThing? Thing { get; set; }
    public bool Destroyed { get; set; }
    public override string ToString() => $"{AssetName}#{Number}";
}

/// <summary>A loaded asset as the fake resource manager hands it out.</summary>
public sealed class FakeAsset(string name)
{
    public string Name { get; } = name;
    public override string ToString() => Name;
}

/// <summary>A thing that logs every manager call as "id:Operation ..." and can run a hook inside any of them.</summary>
public sealed class FakeThing : IThing
{
    private readonly CallLog m_Log;

    public FakeThing(CallLog log, string id, object? handle = null)
    {
        m_Log = log;
        Id = id;
        Handle = handle ?? new object();
    }

    public string Id { get; private set; }
    public string ThingAssetName { get; set; } = string.Empty;
    public object Handle { get; }
    public IThingGroup? ThingGroup { get; set; }
    public bool Active { get; private set; } = true;

    /// <summary>Runs inside the named operation after it logged itself (OnShow, OnHide, OnUpdate, ...).</summary>
    public Dictionary<string, Action> Hooks { get; } = new();

    public void SetActive(bool active)
    {
        Active = active;
        Log($"SetActive {active}", "SetActive");
    }

    public void OnIdReset(string newThingId)
    {
        Log($"OnIdReset {newThingId}", "OnIdReset");
        Id = newThingId;
    }

    public void OnInit(string thingId, string thingAssetName, IThingGroup thingGroup, bool isNewInstance, object? userData)
    {
        Id = thingId;
        ThingAssetName = thingAssetName;
        ThingGroup = thingGroup;
        Active = true;
        Log($"OnInit {thingAssetName} {thingGroup.Name} new={isNewInstance} {userData}", "OnInit");
    }

    public void OnRecycle() => Log("OnRecycle", "OnRecycle");
    public void OnShow(object? userData) => Log($"OnShow {userData}", "OnShow");
    public void OnHide(bool isShutdown, object? userData) => Log($"OnHide shutdown={isShutdown} {userData}", "OnHide");
    public void OnAttached(IThing childThing, object? userData) => Log($"OnAttached {childThing.Id} {userData}", "OnAttached");
    public void OnDetached(IThing childThing, object? userData) => Log($"OnDetached {childThing.Id} {userData}", "OnDetached");
    public void OnAttachTo(IThing parentThing, object? userData) => Log($"OnAttachTo {parentThing.Id} {userData}", "OnAttachTo");
    public void OnDetachFrom(IThing parentThing, object? userData) => Log($"OnDetachFrom {parentThing.Id} {userData}", "OnDetachFrom");
    public void OnUpdate(float elapseSeconds, float realElapseSeconds) => Log("OnUpdate", "OnUpdate");

    public override string ToString() => Id;

    /// <summary>Changes the identifier behind the manager's back.</summary>
    public void ForceId(string id) => Id = id;

    private void Log(string line, string hook)
    {
        m_Log.Add($"{Id}:{line}".TrimEnd());
        if (Hooks.TryGetValue(hook, out var action)) action();
    }
}

/// <summary>A group helper slot; the core never looks into it.</summary>
public sealed class FakeGroupHelper : IThingGroupHelper
{
}

/// <summary>
/// Instantiates numbered instances, keeps one thing per instance (as a behaviour on a scene instance would be) and
/// logs releases. <see cref="CreateReturnsNone"/> and <see cref="OnCreate"/> make creation fail.
/// </summary>
public sealed class FakeThingHelper(CallLog log) : IThingHelper
{
    private int m_Count;

    public bool CreateReturnsNone { get; set; }
    public Action<FakeThing>? OnCreate { get; set; }
    public Action? OnInstantiate { get; set; }
    public List<FakeInstance> Instances { get; } = new();

    public object InstantiateThing(object thingAsset)
    {
        OnInstantiate?.Invoke();
        var instance = new FakeInstance(thingAsset.ToString()!, ++m_Count);
        Instances.Add(instance);
        log.Add($"helper:Instantiate {instance}");
        return instance;
    }

    public IThing? CreateThing(object thingInstance, IThingGroup thingGroup, object? userData)
    {
        var instance = (FakeInstance)thingInstance;
        log.Add($"helper:Create {instance}");
        if (CreateReturnsNone) return null;
        instance.Thing ??= new FakeThing(log, string.Empty, instance);
        OnCreate?.Invoke(instance.Thing);
        return instance.Thing;
    }

    public void ReleaseThing(object thingAsset, object? thingInstance)
    {
        if (thingInstance is FakeInstance instance) instance.Destroyed = true;
        log.Add($"helper:Release {thingAsset} {(thingInstance is null ? "none" : thingInstance.ToString())}");
    }
}

/// <summary>Records loads; a test ends each one through the callbacks it was given, as the real manager's update would.</summary>
public sealed class FakeResourceManager(CallLog log) : IResourceManager
{
    public sealed record Load(string AssetName, int Priority, AssetLoadCallbacks Callbacks, object? UserData);

    public List<Load> Loads { get; } = new();
    public List<object> Unloaded { get; } = new();

    public AssetAvailability HasAsset(string assetName) => throw new NotSupportedException();

    public void LoadAsset(string assetName, Type? assetType, int priority, AssetLoadCallbacks callbacks, object? userData)
    {
        log.Add($"resource:Load {assetName} priority={priority}");
        Loads.Add(new Load(assetName, priority, callbacks, userData));
    }

    public void UnloadAsset(object asset) => Unloaded.Add(asset);

    public void Succeed(int index, float duration = 0.5f)
    {
        var load = Loads[index];
        load.Callbacks.Success(load.AssetName, new FakeAsset(load.AssetName), duration, load.UserData);
    }

    public void Fail(int index, AssetLoadStatus status, string message)
    {
        var load = Loads[index];
        load.Callbacks.Failure!(load.AssetName, status, message, load.UserData);
    }

    public void Progress(int index, float progress)
    {
        var load = Loads[index];
        load.Callbacks.Update!(load.AssetName, progress, load.UserData);
    }

    public void Dependency(int index, string dependency, int loaded, int total)
    {
        var load = Loads[index];
        load.Callbacks.Dependency!(load.AssetName, dependency, loaded, total, load.UserData);
    }
}

/// <summary>A group that only carries a name, for records that hold a group reference.</summary>
public sealed class FakeGroup : IThingGroup
{
    public string Name => "fake";
    public int ThingCount => 0;
    public float InstanceAutoReleaseInterval { get; set; }
    public int InstanceCapacity { get; set; }
    public float InstanceExpireTime { get; set; }
    public int InstancePriority { get; set; }
    public IThingGroupHelper Helper { get; } = new FakeGroupHelper();
    public bool HasThing(string thingId) => false;
    public bool HasThingAsset(string thingAssetName) => false;
    public IThing? GetThing(string thingId) => null;
    public IThing? GetThingByAsset(string thingAssetName) => null;
    public IThing[] GetThings(string thingAssetName) => Array.Empty<IThing>();
    public void GetThings(string thingAssetName, List<IThing> results) => results.Clear();
    public IThing[] GetAllThings() => Array.Empty<IThing>();
    public void GetAllThings(List<IThing> results) => results.Clear();
    public void SetThingInstanceLocked(object thingInstance, bool locked) => throw new FrameworkException("not a pool");
    public void SetThingInstancePriority(object thingInstance, int priority) => throw new FrameworkException("not a pool");
}
