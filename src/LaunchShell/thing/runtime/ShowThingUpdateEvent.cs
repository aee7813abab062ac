using LaunchShell.Framework;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>Load progress of a thing shown through the Thing component; the request's record stays with the request.</summary>
public sealed class ShowThingUpdateEvent : ShowThingRequestEvent
{
    public static readonly int EventId = typeof(ShowThingUpdateEvent).GetHashCode();

    public override int Id => EventId;

    /// <summary>0 to 1.</summary>
    public float Progress { get; private set; }

    /// <exception cref="FrameworkException">The show did not come through the Thing component.</exception>
    public static ShowThingUpdateEvent Create(ShowThingUpdateEventArgs e)
    {
        var record = ShowThingLogicInfo.Of(e.UserData);
        var bus = RecordPool.Take<ShowThingUpdateEvent>();
        bus.FillRequest(e.ThingId, e.ThingAssetName, e.ThingGroupName, record);
        bus.Progress = e.Progress;
        return bus;
    }

    public override void Clear()
    {
        base.Clear();
        Progress = 0f;
    }
}
