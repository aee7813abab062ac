/*
 * Reports on the bus that one more dependency of a requested thing asset has loaded, pairing the
 * manager's names and counts with the logic type and user data held in the request's record.
 */
using LaunchShell.Framework;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>A dependency of a thing asset being shown through the Thing component has loaded.</summary>
public sealed class ShowThingDependencyAssetEvent : ShowThingRequestEvent
{
    public static readonly int EventId = typeof(ShowThingDependencyAssetEvent).GetHashCode();

    public override int Id => EventId;

    public string? DependencyAssetName { get; private set; }

    public int LoadedCount { get; private set; }

    public int TotalCount { get; private set; }

    /// <exception cref="FrameworkException">The show did not come through the Thing component.</exception>
    public static ShowThingDependencyAssetEvent Create(ShowThingDependencyAssetEventArgs e)
    {
        // Comes before the pool is touched, so a foreign user data throws without leaving an event
        // record taken out.
        var record = ShowThingLogicInfo.Of(e.UserData);
        var bus = RecordPool.Take<ShowThingDependencyAssetEvent>();
        bus.FillRequest(e.ThingId, e.ThingAssetName, e.ThingGroupName, record);
        bus.DependencyAssetName = e.DependencyAssetName;
        bus.LoadedCount = e.LoadedCount;
        bus.TotalCount = e.TotalCount;
        // The request's record is not given back here: later events of the same show still read
        // it.
        return bus;
    }

    public override void Clear()
    {
        base.Clear();
        DependencyAssetName = null;
        LoadedCount = 0;
        TotalCount = 0;
    }
}
