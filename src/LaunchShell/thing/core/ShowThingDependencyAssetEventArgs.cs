/*
 * Tells subscribers that one dependency of a thing's asset has loaded, using an event record taken
 * from a shared pool rather than newly built for each event. Create fills the record and Clear
 * empties it, and both must cover the same set of properties. The setters are private, so a
 * subscriber reads the values but cannot change them.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Things.Core;

/// <summary>One dependency of the asset of a thing being shown has loaded.</summary>
public sealed class ShowThingDependencyAssetEventArgs : PlainEventArgs
{
    public string? ThingId { get; private set; }

    public string? ThingAssetName { get; private set; }

    public string? ThingGroupName { get; private set; }

    public string? DependencyAssetName { get; private set; }

    public int LoadedCount { get; private set; }

    public int TotalCount { get; private set; }

    public object? UserData { get; private set; }

    public static ShowThingDependencyAssetEventArgs Create(string? thingId, string? thingAssetName, string? thingGroupName,
        string? dependencyAssetName, int loadedCount, int totalCount, object? userData)
    {
        // The taken instance may have served an earlier event, so a property left out of the
        // assignments below could show a stale value.
        var e = RecordPool.Take<ShowThingDependencyAssetEventArgs>();
        e.ThingId = thingId;
        e.ThingAssetName = thingAssetName;
        e.ThingGroupName = thingGroupName;
        e.DependencyAssetName = dependencyAssetName;
        e.LoadedCount = loadedCount;
        e.TotalCount = totalCount;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ThingId = null;
        ThingAssetName = null;
        ThingGroupName = null;
        DependencyAssetName = null;
        LoadedCount = 0;
        TotalCount = 0;
        // Dropped so that an idle record does not keep the caller's object alive.
        UserData = null;
    }
}
