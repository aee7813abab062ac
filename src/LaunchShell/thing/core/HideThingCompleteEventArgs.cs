using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Things.Core;

/// <summary>A thing has been hidden, taken out of its group and unregistered.</summary>
public sealed class HideThingCompleteEventArgs : PlainEventArgs
{
    public string? ThingId { get; private set; }

    public string? ThingAssetName { get; private set; }

    /// <summary>The group object that held the thing, so subscribers can query it.</summary>
    public IThingGroup? ThingGroup { get; private set; }

    public object? UserData { get; private set; }

    public static HideThingCompleteEventArgs Create(string? thingId, string? thingAssetName, IThingGroup? thingGroup, object? userData)
    {
        var e = RecordPool.Take<HideThingCompleteEventArgs>();
        e.ThingId = thingId;
        e.ThingAssetName = thingAssetName;
        e.ThingGroup = thingGroup;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ThingId = null;
        ThingAssetName = null;
        ThingGroup = null;
        UserData = null;
    }
}
