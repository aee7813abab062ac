using LaunchShell.Framework;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>A thing shown through the Thing component, with the request's logic type and the caller's own user data.</summary>
public sealed class ShowThingSuccessEvent : EventRecordBase
{
    public static readonly int EventId = typeof(ShowThingSuccessEvent).GetHashCode();

    public override int Id => EventId;

    public Type? ThingLogicType { get; private set; }

    public Thing? Thing { get; private set; }

    /// <summary>Seconds the asset load took; 0 when a pooled instance was reused.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>Builds the bus event and gives the request's record back to the pool.</summary>
    /// <exception cref="FrameworkException">The show did not come through the Thing component.</exception>
    /// <exception cref="InvalidCastException">The thing is no <see cref="Runtime.Thing"/>.</exception>
    public static ShowThingSuccessEvent Create(ShowThingSuccessEventArgs e)
    {
        var record = ShowThingLogicInfo.Of(e.UserData);
        var thing = (Thing)e.Thing!;
        var bus = RecordPool.Take<ShowThingSuccessEvent>();
        bus.ThingLogicType = record.ThingLogicType;
        bus.Thing = thing;
        bus.Duration = e.Duration;
        bus.UserData = record.UserData;
        record.GiveBackOnce();
        return bus;
    }

    public override void Clear()
    {
        ThingLogicType = null;
        Thing = null;
        Duration = 0f;
        UserData = null;
    }
}
