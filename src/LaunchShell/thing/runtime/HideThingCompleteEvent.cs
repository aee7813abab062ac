/*
 * Copies the manager's hide notification into a pooled record that can travel on the event
 * component. Clear drops the group and user data references, so a record resting in the pool keeps
 * neither alive.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>A thing has been hidden; carries the group object itself and the hide request's user data.</summary>
public sealed class HideThingCompleteEvent : EventRecordBase
{
    public static readonly int EventId = typeof(HideThingCompleteEvent).GetHashCode();

    public override int Id => EventId;

    public string? ThingId { get; private set; }

    public string? ThingAssetName { get; private set; }

    public IThingGroup? ThingGroup { get; private set; }

    public object? UserData { get; private set; }

    public static HideThingCompleteEvent Create(HideThingCompleteEventArgs e)
    {
        var bus = RecordPool.Take<HideThingCompleteEvent>();
        bus.ThingId = e.ThingId;
        bus.ThingAssetName = e.ThingAssetName;
        bus.ThingGroup = e.ThingGroup;
        // Passed on as it is: a hide carries the caller's object directly, with no
        // ShowThingLogicInfo around it to unwrap.
        bus.UserData = e.UserData;
        return bus;
    }

    public override void Clear()
    {
        ThingId = null;
        ThingAssetName = null;
        ThingGroup = null;
        UserData = null;
    }
}
