using LaunchShell.Framework;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>Load progress of a thing shown through the Thing component; the request's record stays with the request.</summary>
public sealed class ShowThingUpdateEvent : EventRecordBase
{
    public static readonly int EventId = typeof(ShowThingUpdateEvent).GetHashCode();

    public override int Id => EventId;

    public string? ThingId { get; private set; }

    public Type? ThingLogicType { get; private set; }

    public string? ThingAssetName { get; private set; }

    public string? ThingGroupName { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; private set; }

    public object? UserData { get; private set; }

    /// <exception cref="FrameworkException">The show did not come through the Thing component.</exception>
    public static ShowThingUpdateEvent Create(ShowThingUpdateEventArgs e)
    {
        var record = ShowThingLogicInfo.Of(e.UserData);
        var bus = RecordPool.Take<ShowThingUpdateEvent>();
        bus.ThingId = e.ThingId;
        bus.ThingLogicType = record.ThingLogicType;
        bus.ThingAssetName = e.ThingAssetName;
        bus.ThingGroupName = e.ThingGroupName;
        bus.Progress = e.Progress;
        bus.UserData = record.UserData;
        return bus;
    }

    public override void Clear()
    {
        ThingId = null;
        ThingLogicType = null;
        ThingAssetName = null;
        ThingGroupName = null;
        Progress = 0f;
        UserData = null;
    }
}
