namespace LaunchShell.Things.Core;

/// <summary>A named set of shown things sharing one pool of reusable instances.</summary>
public interface IThingGroup
{
    string Name { get; }

    /// <summary>Shown things, not pooled instances.</summary>
    int ThingCount { get; }

    /// <summary>Seconds between the pool's automatic releases of idle instances.</summary>
    float InstanceAutoReleaseInterval { get; set; }

    int InstanceCapacity { get; set; }

    /// <summary>Seconds an idle instance stays in the pool.</summary>
    float InstanceExpireTime { get; set; }

    int InstancePriority { get; set; }

    IThingGroupHelper Helper { get; }

    bool HasThing(string thingId);

    bool HasThingAsset(string thingAssetName);

    IThing? GetThing(string thingId);

    IThing? GetThingByAsset(string thingAssetName);

    IThing[] GetThings(string thingAssetName);

    /// <summary>Empties <paramref name="results"/>, then appends the group's things of that asset, oldest first.</summary>
    void GetThings(string thingAssetName, List<IThing> results);

    IThing[] GetAllThings();

    void GetAllThings(List<IThing> results);

    /// <summary>A locked instance is never released by the pool.</summary>
    void SetThingInstanceLocked(object thingInstance, bool locked);

    void SetThingInstancePriority(object thingInstance, int priority);
}
