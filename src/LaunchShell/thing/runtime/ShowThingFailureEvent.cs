using LaunchShell.Framework;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>A show through the Thing component failed; carries the manager's error text and the caller's own user data.</summary>
public sealed class ShowThingFailureEvent : EventRecordBase
{
    public static readonly int EventId = typeof(ShowThingFailureEvent).GetHashCode();

    public override int Id => EventId;

    public string? ThingId { get; private set; }

    public Type? ThingLogicType { get; private set; }

    public string? ThingAssetName { get; private set; }

    public string? ThingGroupName { get; private set; }

    public string? ErrorMessage { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>Builds the bus event and gives the request's record back to the pool.</summary>
    /// <exception cref="FrameworkException">The show did not come through the Thing component.</exception>
    public static ShowThingFailureEvent Create(ShowThingFailureEventArgs e)
    {
        var record = ShowThingLogicInfo.Of(e.UserData);
        var bus = RecordPool.Take<ShowThingFailureEvent>();
        bus.ThingId = e.ThingId;
        bus.ThingLogicType = record.ThingLogicType;
        bus.ThingAssetName = e.ThingAssetName;
        bus.ThingGroupName = e.ThingGroupName;
        bus.ErrorMessage = e.ErrorMessage;
        bus.UserData = record.UserData;
        record.GiveBackOnce();
        return bus;
    }

    public override void Clear()
    {
        ThingId = null;
        ThingLogicType = null;
        ThingAssetName = null;
        ThingGroupName = null;
        ErrorMessage = null;
        UserData = null;
    }
}
