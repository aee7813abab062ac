/*
 * Reports load progress for a thing still being shown, through a pooled event record that Create
 * fills and Clear empties. Names stand in for the thing and its group, so the record needs no
 * thing object.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Things.Core;

/// <summary>The asset of a thing being shown has made load progress.</summary>
public sealed class ShowThingUpdateEventArgs : PlainEventArgs
{
    public string? ThingId { get; private set; }

    public string? ThingAssetName { get; private set; }

    public string? ThingGroupName { get; private set; }

    /// <summary>0 to 1, as the resource manager reports it.</summary>
    public float Progress { get; private set; }

    public object? UserData { get; private set; }

    public static ShowThingUpdateEventArgs Create(string? thingId, string? thingAssetName, string? thingGroupName,
        float progress, object? userData)
    {
        // Progress can be reported many times in one load, and taking records from the pool avoids
        // a new allocation for each report.
        var e = RecordPool.Take<ShowThingUpdateEventArgs>();
        e.ThingId = thingId;
        e.ThingAssetName = thingAssetName;
        e.ThingGroupName = thingGroupName;
        e.Progress = progress;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ThingId = null;
        ThingAssetName = null;
        ThingGroupName = null;
        Progress = 0f;
        // Released here so that the pool does not hold on to the caller's object.
        UserData = null;
    }
}
