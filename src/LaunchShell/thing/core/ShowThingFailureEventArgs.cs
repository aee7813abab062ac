/*
 * Reports a failed show to subscribers through a pooled event record that Create fills and Clear
 * empties. The thing is described by id, asset name and group name instead of an object, so the
 * event can be raised when no thing was ever made.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Things.Core;

/// <summary>A show failed: its asset did not load, or a step of the show threw.</summary>
public sealed class ShowThingFailureEventArgs : PlainEventArgs
{
    public string? ThingId { get; private set; }

    public string? ThingAssetName { get; private set; }

    public string? ThingGroupName { get; private set; }

    public string? ErrorMessage { get; private set; }

    public object? UserData { get; private set; }

    public static ShowThingFailureEventArgs Create(string? thingId, string? thingAssetName, string? thingGroupName,
        string? errorMessage, object? userData)
    {
        var e = RecordPool.Take<ShowThingFailureEventArgs>();
        e.ThingId = thingId;
        e.ThingAssetName = thingAssetName;
        e.ThingGroupName = thingGroupName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// A property added to this class has to be reset here too, or a reused record would carry the
    /// old value.
    /// </summary>
    public override void Clear()
    {
        ThingId = null;
        ThingAssetName = null;
        ThingGroupName = null;
        ErrorMessage = null;
        UserData = null;
    }
}
