using LaunchShell.Framework;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>A dependency of a thing asset being shown through the Thing component has loaded.</summary>
public sealed class ShowThingDependencyAssetEvent : EventRecordBase
{
    public static readonly int EventId = typeof(ShowThingDependencyAssetEvent).GetHashCode();

    public override int Id => EventId;

    public string? ThingId { get; private set; }

    public Type? ThingLogicType { get; private set; }

    public string? ThingAssetName { get; private set; }

    public string? ThingGroupName { get; private set; }

    public string? DependencyAssetName { get; private set; }

    public int LoadedCount { get; private set; }

    public int TotalCount { get; private set; }

    public object? UserData { get; private set; }

    /// <exception cref="FrameworkException">The show did not come through the Thing component.</exception>
    public static ShowThingDependencyAssetEvent Create(ShowThingDependencyAssetEventArgs e)
    {
        var record = ShowThingLogicInfo.Of(e.UserData);
        var bus = RecordPool.Take<ShowThingDependencyAssetEvent>();
        bus.ThingId = e.ThingId;
        bus.ThingLogicType = record.ThingLogicType;
        bus.ThingAssetName = e.ThingAssetName;
        bus.ThingGroupName = e.ThingGroupName;
        bus.DependencyAssetName = e.DependencyAssetName;
        bus.LoadedCount = e.LoadedCount;
        bus.TotalCount = e.TotalCount;
        bus.UserData = record.UserData;
        return bus;
    }

    public override void Clear()
    {
        ThingId = null;
        ThingLogicType = null;
        ThingAssetName = null;
        ThingGroupName = null;
        DependencyAssetName = null;
        LoadedCount = 0;
        TotalCount = 0;
        UserData = null;
    }
}
