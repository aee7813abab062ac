using LaunchShell.Framework;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>A show through the Thing component failed; carries the manager's error text and the caller's own user data.</summary>
public sealed class ShowThingFailureEvent : ShowThingRequestEvent
{
    public static readonly int EventId = typeof(ShowThingFailureEvent).GetHashCode();

    public override int Id => EventId;

    public string? ErrorMessage { get; private set; }

    /// <summary>Builds the bus event and gives the request's record back to the pool.</summary>
    /// <exception cref="FrameworkException">The show did not come through the Thing component.</exception>
    public static ShowThingFailureEvent Create(ShowThingFailureEventArgs e)
    {
        var record = ShowThingLogicInfo.Of(e.UserData);
        var bus = RecordPool.Take<ShowThingFailureEvent>();
        bus.FillRequest(e.ThingId, e.ThingAssetName, e.ThingGroupName, record);
        bus.ErrorMessage = e.ErrorMessage;
        record.GiveBackOnce();
        return bus;
    }

    public override void Clear()
    {
        base.Clear();
        ErrorMessage = null;
    }
}
