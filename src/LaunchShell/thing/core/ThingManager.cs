/*
 * Shows things by identifier and keeps the registry of things, their groups and the loads still
 * running. ShowThing asks the group for a pooled instance and shows it at once; without one it
 * starts an asset load, whose success callback creates and registers an instance and then joins
 * the same path, InternalShowThing. That method registers a ThingInfo and steps its status towards
 * Showed around the thing's callbacks, while RollBackShow undoes a show that fails earlier. The
 * object pool manager must be set before groups are added, and the resource manager and thing
 * helper before ShowThing.
 */
using LaunchShell.Framework;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.ObjectPools;
using LaunchShell.Framework.Pooling;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Things.Core;

/// <summary>
/// The Thing manager module: registry, groups, show and load callbacks here; hierarchy, hide, recycle and shutdown in
/// the other parts of the class. Main thread only.
/// </summary>
internal sealed partial class ThingManager : ModuleBase, IThingManager
{
    private readonly Dictionary<string, ThingInfo> m_ThingInfos;
    private readonly Dictionary<string, ThingGroup> m_ThingGroups;
    /// <summary>
    /// Maps the identifier of a running load to its serial. ShowThing refuses an identifier found
    /// here or in m_ThingInfos, and the success callback removes it here before the thing is
    /// registered.
    /// </summary>
    private readonly Dictionary<string, int> m_ThingsBeingLoaded;
    private readonly HashSet<string> m_ThingsManualHide;
    /// <summary>
    /// Serials, not identifiers, of loads whose result must be dropped. When such a load ends, its
    /// callback takes the serial out again, so an entry is used once.
    /// </summary>
    private readonly HashSet<int> m_ThingsToReleaseOnLoad;
    private readonly Queue<ThingInfo> m_RecycleQueue;
    private readonly AssetLoadCallbacks m_LoadAssetCallbacks;
    private IObjectPoolHub? m_ObjectPoolManager;
    private IResourceManager? m_ResourceManager;
    private IThingHelper? m_ThingHelper;
    private int m_Serial;
    private bool m_IsShutdown;
    private EventHandler<ShowThingSuccessEventArgs>? m_ShowThingSuccessEventHandler;
    private EventHandler<ShowThingFailureEventArgs>? m_ShowThingFailureEventHandler;
    private EventHandler<ShowThingUpdateEventArgs>? m_ShowThingUpdateEventHandler;
    private EventHandler<ShowThingDependencyAssetEventArgs>? m_ShowThingDependencyAssetEventHandler;
    private EventHandler<HideThingCompleteEventArgs>? m_HideThingCompleteEventHandler;

    // Groups in creation order, walked by index so a group added during the update pass is safe.
    private readonly List<ThingGroup> m_GroupOrder = new();

    public ThingManager()
    {
        m_ThingInfos = new Dictionary<string, ThingInfo>(StringComparer.Ordinal);
        m_ThingGroups = new Dictionary<string, ThingGroup>(StringComparer.Ordinal);
        m_ThingsBeingLoaded = new Dictionary<string, int>(StringComparer.Ordinal);
        m_ThingsManualHide = new HashSet<string>(StringComparer.Ordinal);
        m_ThingsToReleaseOnLoad = new HashSet<int>();
        m_RecycleQueue = new Queue<ThingInfo>();
        m_LoadAssetCallbacks = new AssetLoadCallbacks(LoadAssetSuccessCallback, LoadAssetFailureCallback,
            LoadAssetUpdateCallback, LoadAssetDependencyAssetCallback);
        m_ObjectPoolManager = null;
        m_ResourceManager = null;
        m_ThingHelper = null;
        m_Serial = 0;
        m_IsShutdown = false;
    }

    public int ThingCount => m_ThingInfos.Count;

    public int ThingGroupCount => m_ThingGroups.Count;

    public event EventHandler<ShowThingSuccessEventArgs>? ShowThingSuccess
    {
        add => m_ShowThingSuccessEventHandler += value;
        remove => m_ShowThingSuccessEventHandler -= value;
    }

    /// <summary>
    /// Subscribing changes how errors travel: with a handler, a failed show or load is reported
    /// through the event; without one, the exception goes on to the caller of ShowThing or of the
    /// load callback. The argument and state checks at the start of ShowThing throw either way.
    /// </summary>
    public event EventHandler<ShowThingFailureEventArgs>? ShowThingFailure
    {
        add => m_ShowThingFailureEventHandler += value;
        remove => m_ShowThingFailureEventHandler -= value;
    }

    public event EventHandler<ShowThingUpdateEventArgs>? ShowThingUpdate
    {
        add => m_ShowThingUpdateEventHandler += value;
        remove => m_ShowThingUpdateEventHandler -= value;
    }

    public event EventHandler<ShowThingDependencyAssetEventArgs>? ShowThingDependencyAsset
    {
        add => m_ShowThingDependencyAssetEventHandler += value;
        remove => m_ShowThingDependencyAssetEventHandler -= value;
    }

    public event EventHandler<HideThingCompleteEventArgs>? HideThingComplete
    {
        add => m_HideThingCompleteEventHandler += value;
        remove => m_HideThingCompleteEventHandler -= value;
    }

    public void SetObjectPoolManager(IObjectPoolHub objectPoolManager)
        => m_ObjectPoolManager = objectPoolManager ?? throw new FrameworkException("Object pool manager is invalid.");

    public void SetResourceManager(IResourceManager resourceManager)
        => m_ResourceManager = resourceManager ?? throw new FrameworkException("Resource manager is invalid.");

    /// <summary>
    /// A new helper serves later loads and shows; instances already pooled are still released
    /// through the helper they were registered with.
    /// </summary>
    public void SetThingHelper(IThingHelper thingHelper)
        => m_ThingHelper = thingHelper ?? throw new FrameworkException("Thing helper is invalid.");

    public bool HasThingGroup(string thingGroupName)
    {
        CheckGroupName(thingGroupName);
        return m_ThingGroups.ContainsKey(thingGroupName);
    }

    public IThingGroup? GetThingGroup(string thingGroupName)
    {
        CheckGroupName(thingGroupName);
        return m_ThingGroups.TryGetValue(thingGroupName, out var group) ? group : null;
    }

    public IThingGroup[] GetAllThingGroups()
    {
        var results = new IThingGroup[m_ThingGroups.Count];
        int index = 0;
        foreach (var group in m_ThingGroups.Values) results[index++] = group;
        return results;
    }

    public void GetAllThingGroups(List<IThingGroup> results)
    {
        if (results is null) throw new FrameworkException("Results is invalid.");
        results.Clear();
        foreach (var group in m_ThingGroups.Values) results.Add(group);
    }

    /// <summary>
    /// Returns false for a name already taken and leaves the existing group and its settings as
    /// they are; a bad name, a null helper or a missing object pool manager throws instead.
    /// </summary>
    public bool AddThingGroup(string thingGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime,
        int instancePriority, IThingGroupHelper thingGroupHelper)
    {
        CheckGroupName(thingGroupName);
        if (thingGroupHelper is null) throw new FrameworkException("Thing group helper is invalid.");
        if (m_ObjectPoolManager is null) throw new FrameworkException("You must set object pool manager first.");
        if (m_ThingGroups.ContainsKey(thingGroupName)) return false;
        var group = new ThingGroup(thingGroupName, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime,
            instancePriority, thingGroupHelper, m_ObjectPoolManager);
        m_ThingGroups.Add(thingGroupName, group);
        m_GroupOrder.Add(group);
        return true;
    }

    public bool HasThing(string thingId) => m_ThingInfos.ContainsKey(thingId);

    public bool HasThingAsset(string thingAssetName)
    {
        CheckAssetName(thingAssetName);
        foreach (var info in m_ThingInfos.Values)
            if (string.Equals(info.Thing.ThingAssetName, thingAssetName, StringComparison.Ordinal)) return true;
        return false;
    }

    public IThing? GetThing(string thingId) => m_ThingInfos.TryGetValue(thingId, out var info) ? info.Thing : null;

    /// <summary>
    /// Scans the registry and returns the first match. With several things of one asset, which
    /// comes first depends on the dictionary's enumeration, so use GetThings when that matters.
    /// </summary>
    public IThing? GetThingByAsset(string thingAssetName)
    {
        CheckAssetName(thingAssetName);
        foreach (var info in m_ThingInfos.Values)
            if (string.Equals(info.Thing.ThingAssetName, thingAssetName, StringComparison.Ordinal)) return info.Thing;
        return null;
    }

    public IThing[] GetThings(string thingAssetName)
    {
        CheckAssetName(thingAssetName);
        var results = new List<IThing>();
        foreach (var info in m_ThingInfos.Values)
            if (string.Equals(info.Thing.ThingAssetName, thingAssetName, StringComparison.Ordinal)) results.Add(info.Thing);
        return results.ToArray();
    }

    public void GetThings(string thingAssetName, List<IThing> results)
    {
        CheckAssetName(thingAssetName);
        if (results is null) throw new FrameworkException("Results is invalid.");
        results.Clear();
        foreach (var info in m_ThingInfos.Values)
            if (string.Equals(info.Thing.ThingAssetName, thingAssetName, StringComparison.Ordinal)) results.Add(info.Thing);
    }

    /// <summary>
    /// Includes things still in their init or show callback, since registration comes before both.
    /// </summary>
    public IThing[] GetAllLoadedThings()
    {
        var results = new IThing[m_ThingInfos.Count];
        int index = 0;
        foreach (var info in m_ThingInfos.Values) results[index++] = info.Thing;
        return results;
    }

    public void GetAllLoadedThings(List<IThing> results)
    {
        if (results is null) throw new FrameworkException("Results is invalid.");
        results.Clear();
        foreach (var info in m_ThingInfos.Values) results.Add(info.Thing);
    }

    public string[] GetAllLoadingThingIds()
    {
        var results = new string[m_ThingsBeingLoaded.Count];
        m_ThingsBeingLoaded.Keys.CopyTo(results, 0);
        return results;
    }

    public void GetAllLoadingThingIds(List<string> results)
    {
        if (results is null) throw new FrameworkException("Results is invalid.");
        results.Clear();
        results.AddRange(m_ThingsBeingLoaded.Keys);
    }

    public bool IsLoadingThing(string thingId) => m_ThingsBeingLoaded.ContainsKey(thingId);

    public bool IsValidThing(IThing? thing) => thing is not null && m_ThingInfos.ContainsKey(thing.Id);

    /// <summary>
    /// Moves a registered thing to a new identifier. The four checks come before the first change,
    /// so a refused call leaves the registry untouched. Giving a registered thing its own
    /// identifier again is refused too, as already existing.
    /// </summary>
    public void ResetThingId(string oldThingId, string newThingId)
    {
        if (m_ThingsBeingLoaded.ContainsKey(oldThingId)) throw new FrameworkException(Format("Old thing '{0}' is loading.", oldThingId));
        if (m_ThingInfos.ContainsKey(newThingId)) throw new FrameworkException(Format("New thing '{0}' is already exist.", newThingId));
        // A load under the new identifier would meet the re-keyed thing at its registration and fail there.
        if (m_ThingsBeingLoaded.ContainsKey(newThingId)) throw new FrameworkException(Format("New thing '{0}' is loading.", newThingId));
        if (!m_ThingInfos.TryGetValue(oldThingId, out var info)) throw new FrameworkException(Format("Old thing '{0}' is not exist.", oldThingId));

        m_ThingInfos.Add(newThingId, info);
        m_ThingInfos.Remove(oldThingId);
        // The manual-hide mark is stored by identifier and has to follow the thing, or it would
        // stay behind under the old one.
        if (m_ThingsManualHide.Remove(oldThingId)) m_ThingsManualHide.Add(newThingId);
        // Called last, so that a thing looking itself up from OnIdReset finds its record under the
        // new identifier.
        info.Thing.OnIdReset(newThingId);
    }

    public void ShowThing(string thingId, string thingAssetName, string thingGroupName)
        => ShowThing(thingId, thingAssetName, thingGroupName, 0, null);

    public void ShowThing(string thingId, string thingAssetName, string thingGroupName, int priority)
        => ShowThing(thingId, thingAssetName, thingGroupName, priority, null);

    /// <summary>
    /// An int passed as the fourth argument picks the priority overload instead; to send an int as
    /// user data, call the five-argument form.
    /// </summary>
    public void ShowThing(string thingId, string thingAssetName, string thingGroupName, object? userData)
        => ShowThing(thingId, thingAssetName, thingGroupName, 0, userData);

    /// <summary>
    /// May finish the show before returning: on a pool hit, OnInit, OnShow and the success event
    /// run inside this call. Otherwise the outcome arrives through the load callbacks.
    /// </summary>
    public void ShowThing(string thingId, string thingAssetName, string thingGroupName, int priority, object? userData)
    {
        if (m_ResourceManager is null) throw new FrameworkException("You must set resource manager first.");
        if (m_ThingHelper is null) throw new FrameworkException("You must set thing helper first.");
        CheckAssetName(thingAssetName);
        CheckGroupName(thingGroupName);
        if (m_ThingInfos.ContainsKey(thingId)) throw new FrameworkException(Format("Thing id '{0}' is already exist.", thingId));
        if (m_ThingsBeingLoaded.ContainsKey(thingId)) throw new FrameworkException(Format("Thing '{0}' is loading.", thingId));
        if (!m_ThingGroups.TryGetValue(thingGroupName, out var group))
            throw new FrameworkException(Format("Thing group '{0}' is not exist.", thingGroupName));

        // Comes after the checks, so a refused call does not take an instance out of the group's
        // pool.
        var instanceObject = group.SpawnThingInstanceObject(thingAssetName);
        if (instanceObject is not null)
        {
            InternalShowThing(thingId, thingAssetName, group, instanceObject.Target, false, 0f, userData);
            return;
        }

        // The serial tells two loads of one identifier apart. Suppose "a" loads with serial 1, is
        // marked to be dropped, and loads again with serial 2: when load 1 ends, its serial is
        // found in m_ThingsToReleaseOnLoad and the entry for load 2 stays untouched.
        int serialId = ++m_Serial;
        m_ThingsBeingLoaded.Add(thingId, serialId);
        var showThingInfo = ShowThingInfo.Create(serialId, thingId, group, userData);
        try
        {
            m_ResourceManager.LoadAsset(thingAssetName, null, priority, m_LoadAssetCallbacks, showThingInfo);
        }
        catch
        {
            // A load that could not even start leaves no pending identifier behind.
            m_ThingsBeingLoaded.Remove(thingId);
            RecordPool.GiveBack(showThingInfo);
            throw;
        }
    }

    /// <summary>The registered thing's record, or none.</summary>
    internal ThingInfo? GetThingInfo(string thingId) => m_ThingInfos.TryGetValue(thingId, out var info) ? info : null;

    /// <summary>
    /// Last stretch of both pooled and freshly loaded shows. The instance must already belong to
    /// the group, because a failure returns it there through RollBackShow. WillInit and WillShow
    /// are set before their callbacks and read again afterwards, to notice a hide made from inside.
    /// </summary>
    private void InternalShowThing(string thingId, string thingAssetName, ThingGroup thingGroup, object thingInstance,
        bool isNewInstance, float duration, object? userData)
    {
        IThing? thing = null;
        ThingInfo? info = null;
        try
        {
            thing = m_ThingHelper!.CreateThing(thingInstance, thingGroup, userData);
            // Puts a helper's null, which DefaultThingHelper returns for a destroyed instance, on
            // the same failure path as an exception.
            if (thing is null) throw new FrameworkException("Can not create thing in thing helper.");
            info = ThingInfo.Create(thing);
            try
            {
                m_ThingInfos.Add(thingId, info);
            }
            catch
            {
                // Someone took the identifier meanwhile; this record was never registered.
                RecordPool.GiveBack(info);
                // Null tells the outer catch that no record was registered, so RollBackShow
                // returns the instance without touching the entry that holds this identifier.
                info = null;
                throw;
            }

            info.Status = ThingStatus.WillInit;
            thing.OnInit(thingId, thingAssetName, thingGroup, isNewInstance, userData);
            // A hide from inside the callbacks must not be overwritten by the show's next status.
            if (info.Status != ThingStatus.WillInit) throw new FrameworkException(Format("Thing '{0}' was hidden while it was being shown.", thingId));
            info.Status = ThingStatus.Inited;
            thingGroup.AddThing(thing);
            info.Status = ThingStatus.WillShow;
            thing.OnShow(userData);
            // A changed status means the thing was hidden during OnShow. If its record has left
            // the registry, the show ends quietly with neither event; if it is still registered,
            // the throw leads to the rollback.
            if (info.Status != ThingStatus.WillShow)
            {
                // Hidden from its own show: the hide and the recycling own the record now.
                if (FindKey(info) is null) return;
                throw new FrameworkException(Format("Thing '{0}' was hidden while it was being shown.", thingId));
            }
            info.Status = ThingStatus.Showed;

            if (m_ShowThingSuccessEventHandler is not null)
                Raise(m_ShowThingSuccessEventHandler, ShowThingSuccessEventArgs.Create(thing, duration, userData));
        }
        catch (Exception exception)
        {
            // Once the status is Showed nothing is undone: an exception from a success subscriber
            // leaves the thing shown and registered. A null record still needs the rollback, since
            // the instance has to go back to the group.
            if (info is null || info.Status != ThingStatus.Showed) RollBackShow(thingGroup, thingInstance, thing, info, userData);
            if (m_ShowThingFailureEventHandler is null) throw;
            Raise(m_ShowThingFailureEventHandler,
                ShowThingFailureEventArgs.Create(thingId, thingAssetName, thingGroup.Name, exception.ToString(), userData));
        }
    }

    /// <summary>
    /// Undoes a show that failed before the thing was shown: unlinks and unregisters its record, takes it out of
    /// the group and frees the instance, so the identifier can be shown again. A thing that was hidden meanwhile
    /// (no longer registered) belongs to the hide and recycle path and is left to it.
    /// </summary>
    private void RollBackShow(ThingGroup thingGroup, object thingInstance, IThing? thing, ThingInfo? info, object? userData)
    {
        if (info is not null)
        {
            // The key is looked up rather than passed in, because ResetThingId may have moved the
            // record during a callback.
            string? key = FindKey(info);
            if (key is null) return;
            try
            {
                while (info.ChildThingCount > 0) DetachThing(info.GetChildThing()!.Id, userData);
                if (info.ParentThing is not null) DetachThing(info.Thing.Id, userData);
            }
            catch (Exception e)
            {
                LogError("Unlink thing '{0}' after a failed show with exception '{1}'.", key, e);
                // After a detach that threw, links may be half undone; they are cut directly in
                // the records so that none still points to the thing being removed.
                UnlinkSilently(info);
            }
            m_ThingInfos.Remove(key);
            // A failure in OnInit comes before AddThing, so membership has to be checked.
            if (thingGroup.ContainsThing(info.Thing)) thingGroup.RemoveThing(info.Thing);
            // Must come last: a cleared record has no Thing, which the line above still reads.
            RecordPool.GiveBack(info);
        }
        else if (thing is not null && thingGroup.ContainsThing(thing))
        {
            thingGroup.RemoveThing(thing);
        }

        // A failure here is only logged, so the exception that broke the show is the one the
        // caller or subscriber gets.
        try
        {
            thingGroup.UnspawnInstance(thingInstance);
        }
        catch (Exception e)
        {
            LogError("Return instance '{0}' to group '{1}' after a failed show with exception '{2}'.", thingInstance, thingGroup.Name, e);
        }
    }

    /// <summary>
    /// Finds the key a record is registered under, or null if it has left the registry. The thing's
    /// own Id is tried first and accepted only if it leads to this same record; the scan covers an
    /// Id that is unset or differs from the key, as when OnInit threw before storing it.
    /// </summary>
    private string? FindKey(ThingInfo info)
    {
        var id = info.Thing.Id;
        if (id is not null && m_ThingInfos.TryGetValue(id, out var registered) && ReferenceEquals(registered, info)) return id;
        foreach (var pair in m_ThingInfos)
            if (ReferenceEquals(pair.Value, info)) return pair.Key;
        return null;
    }

    private void UnlinkSilently(ThingInfo info)
    {
        if (info.ParentThing is not null)
        {
            var parentInfo = FindInfo(info.ParentThing);
            // RemoveChildThing throws for an absent child, and a partial detach may have removed
            // it already.
            if (parentInfo is not null && parentInfo.GetChildThings().Contains(info.Thing)) parentInfo.RemoveChildThing(info.Thing);
            info.ParentThing = null;
        }
        // GetChildThings returns a copy, so removing children inside the loop does not disturb it.
        foreach (var child in info.GetChildThings())
        {
            var childInfo = FindInfo(child);
            if (childInfo is not null) childInfo.ParentThing = null;
            info.RemoveChildThing(child);
        }
    }

    /// <summary>
    /// Compares references instead of using Id, so it works even when the Id and the registry key
    /// disagree, at the cost of a walk over the registry.
    /// </summary>
    private ThingInfo? FindInfo(IThing thing)
    {
        foreach (var info in m_ThingInfos.Values)
            if (ReferenceEquals(info.Thing, thing)) return info;
        return null;
    }

    /// <summary>
    /// Runs when the asset has arrived. Until an instance object is registered with the group, this
    /// method has to release the asset on failure; afterwards the pooled object releases asset and
    /// instance together.
    /// </summary>
    private void LoadAssetSuccessCallback(string thingAssetName, object thingAsset, float duration, object? userData)
    {
        if (userData is not ShowThingInfo showThingInfo) throw new FrameworkException("Show thing info is invalid.");
        try
        {
            // A dropped load ends here: the asset is released, with no instance and no event,
            // before the line below could remove the entry of a newer load.
            if (m_ThingsToReleaseOnLoad.Remove(showThingInfo.SerialId))
            {
                m_ThingHelper!.ReleaseThing(thingAsset, null);
                return;
            }

            // Must happen before the show and on failure too, or the identifier would count as
            // loading and later ShowThing calls with it would be refused.
            m_ThingsBeingLoaded.Remove(showThingInfo.ThingId);
            object thingInstance;
            try
            {
                thingInstance = m_ThingHelper!.InstantiateThing(thingAsset);
                var instanceObject = ThingInstanceObject.Create(thingAssetName, thingAsset, thingInstance, m_ThingHelper);
                try
                {
                    showThingInfo.ThingGroup.RegisterThingInstanceObject(instanceObject, true);
                }
                catch
                {
                    RecordPool.GiveBack(instanceObject);
                    throw;
                }
            }
            catch (Exception exception)
            {
                // No instance in the pool owns the asset: free it, and report the show as failed.
                m_ThingHelper!.ReleaseThing(thingAsset, null);
                if (m_ShowThingFailureEventHandler is null) throw;
                Raise(m_ShowThingFailureEventHandler, ShowThingFailureEventArgs.Create(showThingInfo.ThingId, thingAssetName,
                    showThingInfo.ThingGroup.Name, exception.ToString(), showThingInfo.UserData));
                return;
            }

            // Stays outside the inner try: a show that fails now returns its instance to the
            // group, and releasing the asset as well would pull it from under a pooled instance.
            InternalShowThing(showThingInfo.ThingId, thingAssetName, showThingInfo.ThingGroup, thingInstance, true, duration,
                showThingInfo.UserData);
        }
        finally
        {
            RecordPool.GiveBack(showThingInfo);
        }
    }

    private void LoadAssetFailureCallback(string thingAssetName, AssetLoadStatus status, string errorMessage, object? userData)
    {
        if (userData is not ShowThingInfo showThingInfo) throw new FrameworkException("Show thing info is invalid.");
        try
        {
            // A dropped load that fails has no asset to release, so it ends without an event.
            if (m_ThingsToReleaseOnLoad.Remove(showThingInfo.SerialId)) return;

            m_ThingsBeingLoaded.Remove(showThingInfo.ThingId);
            string appendErrorMessage = Format("Load thing failure, asset name '{0}', status '{1}', error message '{2}'.",
                thingAssetName, status.ToString(), errorMessage);
            if (m_ShowThingFailureEventHandler is null) throw new FrameworkException(appendErrorMessage);
            Raise(m_ShowThingFailureEventHandler, ShowThingFailureEventArgs.Create(showThingInfo.ThingId, thingAssetName,
                showThingInfo.ThingGroup.Name, appendErrorMessage, showThingInfo.UserData));
        }
        finally
        {
            RecordPool.GiveBack(showThingInfo);
        }
    }

    /// <summary>
    /// Does not give the ShowThingInfo back: the callbacks that follow need the same record, and
    /// the success or failure callback returns it.
    /// </summary>
    private void LoadAssetUpdateCallback(string thingAssetName, float progress, object? userData)
    {
        if (userData is not ShowThingInfo showThingInfo) throw new FrameworkException("Show thing info is invalid.");
        if (m_ShowThingUpdateEventHandler is null) return;
        Raise(m_ShowThingUpdateEventHandler, ShowThingUpdateEventArgs.Create(showThingInfo.ThingId, thingAssetName,
            showThingInfo.ThingGroup.Name, progress, showThingInfo.UserData));
    }

    private void LoadAssetDependencyAssetCallback(string thingAssetName, string dependencyAssetName, int loadedCount, int totalCount,
        object? userData)
    {
        if (userData is not ShowThingInfo showThingInfo) throw new FrameworkException("Show thing info is invalid.");
        if (m_ShowThingDependencyAssetEventHandler is null) return;
        Raise(m_ShowThingDependencyAssetEventHandler, ShowThingDependencyAssetEventArgs.Create(showThingInfo.ThingId, thingAssetName,
            showThingInfo.ThingGroup.Name, dependencyAssetName, loadedCount, totalCount, showThingInfo.UserData));
    }

    /// <summary>Hands the record to the subscribers, then back to the record pool, whatever they did.</summary>
    private void Raise<T>(EventHandler<T> handler, T e) where T : PlainEventArgs
    {
        try
        {
            handler(this, e);
        }
        finally
        {
            // The record can be handed out again after this, so subscribers must copy what they
            // want to keep.
            RecordPool.GiveBack(e);
        }
    }

    /// <summary>
    /// Refuses null and ""; a name made of blanks passes.
    /// </summary>
    private static void CheckAssetName(string thingAssetName)
    {
        if (string.IsNullOrEmpty(thingAssetName)) throw new FrameworkException("Thing asset name is invalid.");
    }

    private static void CheckGroupName(string thingGroupName)
    {
        if (string.IsNullOrEmpty(thingGroupName)) throw new FrameworkException("Thing group name is invalid.");
    }

    private static string Format(string format, params object?[] args) => Framework.Utilities.TextFormat.Format(format, args);

    private static void LogError(string format, params object?[] args) => Framework.Logging.Logger.Error(format, args);
}
