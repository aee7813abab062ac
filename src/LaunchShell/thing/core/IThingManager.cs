using LaunchShell.Framework.ObjectPools;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Things.Core;

/// <summary>
/// The Thing manager: a registry of things shown from assets into named groups, keyed by text identifiers
/// (exact ordinal equality; the empty text is a valid identifier). Errors are <see cref="LaunchShell.Framework.FrameworkException"/>s.
/// </summary>
public interface IThingManager
{
    /// <summary>Registered things.</summary>
    int ThingCount { get; }

    int ThingGroupCount { get; }

    event EventHandler<ShowThingSuccessEventArgs>? ShowThingSuccess;

    /// <summary>A failed show; with no subscriber the failure is thrown instead.</summary>
    event EventHandler<ShowThingFailureEventArgs>? ShowThingFailure;

    event EventHandler<ShowThingUpdateEventArgs>? ShowThingUpdate;

    event EventHandler<ShowThingDependencyAssetEventArgs>? ShowThingDependencyAsset;

    event EventHandler<HideThingCompleteEventArgs>? HideThingComplete;

    void SetObjectPoolManager(IObjectPoolHub objectPoolManager);

    void SetResourceManager(IResourceManager resourceManager);

    void SetThingHelper(IThingHelper thingHelper);

    bool HasThingGroup(string thingGroupName);

    IThingGroup? GetThingGroup(string thingGroupName);

    IThingGroup[] GetAllThingGroups();

    void GetAllThingGroups(List<IThingGroup> results);

    /// <summary>False, changing nothing, when a group of that name exists.</summary>
    bool AddThingGroup(string thingGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime,
        int instancePriority, IThingGroupHelper thingGroupHelper);

    bool HasThing(string thingId);

    bool HasThingAsset(string thingAssetName);

    IThing? GetThing(string thingId);

    IThing? GetThingByAsset(string thingAssetName);

    IThing[] GetThings(string thingAssetName);

    void GetThings(string thingAssetName, List<IThing> results);

    IThing[] GetAllLoadedThings();

    void GetAllLoadedThings(List<IThing> results);

    string[] GetAllLoadingThingIds();

    void GetAllLoadingThingIds(List<string> results);

    bool IsLoadingThing(string thingId);

    /// <summary>Whether the thing's identifier is registered (not that this very object is the registered thing).</summary>
    bool IsValidThing(IThing? thing);

    /// <summary>Registers a thing under a new identifier; a manual-hide mark moves with it.</summary>
    void ResetThingId(string oldThingId, string newThingId);

    void ShowThing(string thingId, string thingAssetName, string thingGroupName);

    void ShowThing(string thingId, string thingAssetName, string thingGroupName, int priority);

    void ShowThing(string thingId, string thingAssetName, string thingGroupName, object? userData);

    /// <summary>
    /// Shows at once from a free pooled instance of the asset, otherwise loads the asset with the priority and
    /// shows when it arrives.
    /// </summary>
    void ShowThing(string thingId, string thingAssetName, string thingGroupName, int priority, object? userData);

    void HideThing(string thingId);

    /// <summary>Hides a registered thing (its children first) or cancels its load.</summary>
    void HideThing(string thingId, object? userData);

    void HideThing(IThing thing);

    void HideThing(IThing thing, object? userData);

    void HideAllLoadedThings();

    /// <summary>Hides every registered thing except those marked for manual hiding and everything attached below them.</summary>
    void HideAllLoadedThings(object? userData);

    void HideAllLoadingThings();

    /// <summary>Deactivates every registered marked thing; nothing else changes.</summary>
    void RecycleManualHideThings();

    /// <summary>Whether the thing or any thing above it is marked.</summary>
    bool IsManualHideThing(string thingId);

    void MarkManualHideThing(string thingId);

    void UnmarkManualHideThing(string thingId);

    /// <summary>Hides every marked identifier, then drops the marks.</summary>
    void HideAllManualHideThings(object? userData);

    void HideAllManualHideThings();

    IThing? GetParentThing(string childThingId);

    IThing? GetParentThing(IThing childThing);

    int GetChildThingCount(string parentThingId);

    /// <summary>The earliest attached of the current children.</summary>
    IThing? GetChildThing(string parentThingId);

    IThing? GetChildThing(IThing parentThing);

    IThing[] GetChildThings(string parentThingId);

    void GetChildThings(string parentThingId, List<IThing> results);

    IThing[] GetChildThings(IThing parentThing);

    void GetChildThings(IThing parentThing, List<IThing> results);

    void AttachThing(string childThingId, string parentThingId);

    /// <summary>Detaches the child from its old parent, links it below the new one and tells the parent, then the child.</summary>
    void AttachThing(string childThingId, string parentThingId, object? userData);

    void AttachThing(string childThingId, IThing parentThing);

    void AttachThing(string childThingId, IThing parentThing, object? userData);

    void AttachThing(IThing childThing, string parentThingId);

    void AttachThing(IThing childThing, string parentThingId, object? userData);

    void AttachThing(IThing childThing, IThing parentThing);

    void AttachThing(IThing childThing, IThing parentThing, object? userData);

    void DetachThing(string childThingId);

    void DetachThing(string childThingId, object? userData);

    void DetachThing(IThing childThing);

    void DetachThing(IThing childThing, object? userData);

    void DetachChildThings(string parentThingId);

    void DetachChildThings(string parentThingId, object? userData);

    void DetachChildThings(IThing parentThing);

    void DetachChildThings(IThing parentThing, object? userData);
}
