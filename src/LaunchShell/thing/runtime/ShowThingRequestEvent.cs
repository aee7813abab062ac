using LaunchShell.Framework.Events;

namespace LaunchShell.Things.Runtime;

/// <summary>What the progress, dependency and failure bus events of one show request carry alike.</summary>
public abstract class ShowThingRequestEvent : EventRecordBase
{
    public string? ThingId { get; private set; }

    public Type? ThingLogicType { get; private set; }

    public string? ThingAssetName { get; private set; }

    public string? ThingGroupName { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>Takes the thing's names from the manager's event and the logic type and caller's data from the request.</summary>
    private protected void FillRequest(string? thingId, string? thingAssetName, string? thingGroupName, ShowThingLogicInfo record)
    {
        ThingId = thingId;
        ThingLogicType = record.ThingLogicType;
        ThingAssetName = thingAssetName;
        ThingGroupName = thingGroupName;
        UserData = record.UserData;
    }

    public override void Clear()
    {
        ThingId = null;
        ThingLogicType = null;
        ThingAssetName = null;
        ThingGroupName = null;
        UserData = null;
    }
}
