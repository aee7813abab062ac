/*
 * Gives scene code one entry point to the Thing manager and carries the manager's notifications to
 * the event component. OnCreated finds the manager and subscribes; OnStarted must follow to hand
 * it resources, pools and helpers and to add the configured groups, and until then raised events
 * are simply returned to the pool. Most operations forward to the manager and cast its things to
 * Thing. A show wraps logic type and user data in a ShowThingLogicInfo, which Thing reads during
 * the show and which the success or failure event gives back.
 */
using System.Numerics;
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.ObjectPools;
using LaunchShell.Framework.Pooling;
using LaunchShell.Framework.Resource;
using LaunchShell.Framework.Utilities;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>
/// The scene side of the Thing manager: wires it to the resource and object-pool managers and the helpers before the
/// first frame, adds the groups set in the scene, offers the manager's operations in scene terms (a logic type per
/// show, attach under a transform or a transform path) and re-publishes its events, queued, on the event component.
/// Its own checks log and return; every other error is the manager's and reaches the caller.
/// </summary>
public sealed partial class ThingComponent : ComponentBase
{
    /// <summary>The load priority of the show forms that take none.</summary>
    public const int DefaultPriority = 0;

    /// <summary>
    /// Null when OnCreated found no manager; the operations go through the Manager property, which
    /// turns that into an exception.
    /// </summary>
    private IThingManager? m_ThingManager;
    /// <summary>
    /// Null until OnStarted finds it, which is why Fire tests it for each event.
    /// </summary>
    private EventComponent? m_EventComponent;
    /// <summary>
    /// Scratch list shared by the list-filling getters. The manager fills a List&lt;IThing&gt;,
    /// which cannot stand in for a caller's List&lt;Thing&gt;, so the items are copied over one by
    /// one; no caller is handed this list itself.
    /// </summary>
    private readonly List<IThing> m_InternalThingResults = new();

    // Set in the scene.
    private bool m_EnableShowThingUpdateEvent;
    private bool m_EnableShowThingDependencyAssetEvent;
    /// <summary>
    /// Parent of the group helpers' transforms; OnStarted makes one when none is set or its object
    /// is gone.
    /// </summary>
    private Transform? m_InstanceRoot;
    private string m_ThingHelperTypeName = "LaunchShell.Things.Runtime.DefaultThingHelper";
    private ThingHelperBase? m_CustomThingHelper;
    private string m_ThingGroupHelperTypeName = "LaunchShell.Things.Runtime.DefaultThingGroupHelper";
    private ThingGroupHelperBase? m_CustomThingGroupHelper;
    /// <summary>
    /// Read once in OnStarted; groups needed later go through AddThingGroup.
    /// </summary>
    private ThingGroupSettings[] m_ThingGroups = Array.Empty<ThingGroupSettings>();

    public int ThingCount => Manager.ThingCount;

    public int ThingGroupCount => Manager.ThingGroupCount;

    private IThingManager Manager => m_ThingManager ?? throw new FrameworkException("Thing manager is invalid.");

    protected override void OnCreated()
    {
        base.OnCreated();
        // A registry that throws is treated like one that returns null: a fatal log entry and no
        // subscriptions, with the component still created.
        try { m_ThingManager = ModuleRegistry.Get<IThingManager>(); }
        catch (FrameworkException) { m_ThingManager = null; }
        if (m_ThingManager is null)
        {
            Logger.Fatal("Thing manager is invalid.");
            return;
        }
        // The two switches count only here: a subscription is made once, when the component is created.
        m_ThingManager.ShowThingSuccess += OnShowThingSuccess;
        // Success and failure are subscribed regardless of the switches because building their bus
        // events is what gives the request's record back to the pool.
        m_ThingManager.ShowThingFailure += OnShowThingFailure;
        // Progress and dependency events only read the request's record, so leaving them off costs
        // the bus events and nothing else.
        if (m_EnableShowThingUpdateEvent) m_ThingManager.ShowThingUpdate += OnShowThingUpdate;
        if (m_EnableShowThingDependencyAssetEvent) m_ThingManager.ShowThingDependencyAsset += OnShowThingDependencyAsset;
        m_ThingManager.HideThingComplete += OnHideThingComplete;
    }

    /// <summary>
    /// Each early return leaves the later steps undone: without a thing helper, for example, no
    /// instance root is made and no configured group is added.
    /// </summary>
    protected override void OnStarted()
    {
        var baseComponent = ComponentRegistry.Get<BaseComponent>();
        if (baseComponent is null)
        {
            Logger.Fatal("Base component is invalid.");
            return;
        }
        // Stored before the manager is wired, so notifications raised from here on reach the bus.
        m_EventComponent = ComponentRegistry.Get<EventComponent>();
        if (m_EventComponent is null)
        {
            Logger.Fatal("Event component is invalid.");
            return;
        }
        // Throws if OnCreated found no manager, which ends the start here.
        var manager = Manager;
        // In editor resource mode the helper itself must implement IResourceManager; the cast
        // gives null both for a missing helper and for one that does not, and the check below
        // handles the two alike.
        var resourceManager = baseComponent.EditorResourceMode
            ? baseComponent.EditorResourceHelper as IResourceManager
            : ModuleRegistry.Get<IResourceManager>();
        if (resourceManager is null)
        {
            // Editor resource mode without the resource component that sets up the helper: nothing could be loaded.
            Logger.Fatal("Resource manager is invalid.");
            return;
        }
        manager.SetResourceManager(resourceManager);
        manager.SetObjectPoolManager(ModuleRegistry.Get<IObjectPoolHub>());

        var thingHelper = HelperFactory.Create(m_ThingHelperTypeName, m_CustomThingHelper);
        if (thingHelper is null)
        {
            Logger.Error("Can not create thing helper.");
            return;
        }
        thingHelper.Owner.Name = "Thing Helper";
        thingHelper.Transform.SetParent(Transform, keepWorldPosition: true);
        // Set after the re-parenting, so the local scale ends at one whatever keeping the world
        // position did to it.
        thingHelper.Transform.LocalScale = Vector3.One;
        manager.SetThingHelper(thingHelper);

        // Has to be settled before the groups are added, since AddThingGroup hangs each group
        // helper under this root. The owner test also catches a root that was set but whose object
        // is gone.
        if (m_InstanceRoot is null || !m_InstanceRoot.Owner.IsPresent())
        {
            var root = new SceneObject(Owner.Stage, "Thing Instances");
            m_InstanceRoot = root.Transform;
            m_InstanceRoot.SetParent(Transform, keepWorldPosition: true);
            m_InstanceRoot.LocalScale = Vector3.One;
        }

        foreach (var settings in m_ThingGroups)
        {
            if (settings is null) continue;
            // A false result is logged and the loop goes on: of two entries with the same name the
            // first is added and the second only warns. An exception from the manager is not
            // caught and would end the loop.
            if (!AddThingGroup(settings.Name!, settings.InstanceAutoReleaseInterval, settings.InstanceCapacity,
                    settings.InstanceExpireTime, settings.InstancePriority))
                Logger.Warning("Add thing group '{0}' failure.", settings.Name);
        }
    }

    public bool HasThingGroup(string thingGroupName) => Manager.HasThingGroup(thingGroupName);

    public IThingGroup? GetThingGroup(string thingGroupName) => Manager.GetThingGroup(thingGroupName);

    public IThingGroup[] GetAllThingGroups() => Manager.GetAllThingGroups();

    public void GetAllThingGroups(List<IThingGroup> results) => Manager.GetAllThingGroups(results);

    /// <summary>Adds a group with a new group helper under the instance root; false when the name is taken or no helper can be made.</summary>
    public bool AddThingGroup(string thingGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime,
        int instancePriority)
    {
        // Tested before a helper is created, so a name already taken leaves no unused helper
        // object in the scene.
        if (Manager.HasThingGroup(thingGroupName)) return false;
        // The count is read before this group is added, so it is 0 when no group exists yet and 1
        // when there is one.
        var helper = HelperFactory.Create(m_ThingGroupHelperTypeName, m_CustomThingGroupHelper, Manager.ThingGroupCount);
        if (helper is null)
        {
            Logger.Error("Can not create thing group helper.");
            return false;
        }
        helper.Owner.Name = TextFormat.Format("Thing Group - {0}", thingGroupName);
        helper.Transform.SetParent(m_InstanceRoot, keepWorldPosition: true);
        helper.Transform.LocalScale = Vector3.One;
        return Manager.AddThingGroup(thingGroupName, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority, helper);
    }

    public bool HasThing(string thingId) => Manager.HasThing(thingId);

    public bool HasThingAsset(string thingAssetName) => Manager.HasThingAsset(thingAssetName);

    public bool IsLoadingThing(string thingId) => Manager.IsLoadingThing(thingId);

    public bool IsValidThing(Thing? thing) => Manager.IsValidThing(thing);

    /// <summary>
    /// Null passes through the cast; an IThing of another class would throw InvalidCastException.
    /// The other single-thing getters behave alike.
    /// </summary>
    public Thing? GetThing(string thingId) => (Thing?)Manager.GetThing(thingId);

    public Thing? GetThingByAsset(string thingAssetName) => (Thing?)Manager.GetThingByAsset(thingAssetName);

    public Thing[] GetThings(string thingAssetName) => AsThings(Manager.GetThings(thingAssetName));

    /// <summary>
    /// Replaces what the caller's list held. A null list is logged and the manager is not asked.
    /// </summary>
    public void GetThings(string thingAssetName, List<Thing> results)
    {
        if (results is null)
        {
            Logger.Error("Results is invalid.");
            return;
        }
        results.Clear();
        // Goes through the scratch list because List<T> is invariant; the loop below casts each
        // item for the caller.
        Manager.GetThings(thingAssetName, m_InternalThingResults);
        foreach (var thing in m_InternalThingResults) results.Add((Thing)thing);
    }

    public Thing[] GetAllLoadedThings() => AsThings(Manager.GetAllLoadedThings());

    public void GetAllLoadedThings(List<Thing> results)
    {
        if (results is null)
        {
            Logger.Error("Results is invalid.");
            return;
        }
        results.Clear();
        Manager.GetAllLoadedThings(m_InternalThingResults);
        foreach (var thing in m_InternalThingResults) results.Add((Thing)thing);
    }

    public string[] GetAllLoadingThingIds() => Manager.GetAllLoadingThingIds();

    /// <summary>
    /// Strings need no cast, so the caller's list goes straight to the manager, which also gets to
    /// deal with a null one.
    /// </summary>
    public void GetAllLoadingThingIds(List<string> results) => Manager.GetAllLoadingThingIds(results);

    public Thing? GetParentThing(string childThingId) => (Thing?)Manager.GetParentThing(childThingId);

    public Thing? GetParentThing(Thing childThing) => (Thing?)Manager.GetParentThing(childThing);

    public int GetChildThingCount(string parentThingId) => Manager.GetChildThingCount(parentThingId);

    public Thing? GetChildThing(string parentThingId) => (Thing?)Manager.GetChildThing(parentThingId);

    public Thing? GetChildThing(IThing parentThing) => (Thing?)Manager.GetChildThing(parentThing);

    public Thing[] GetChildThings(string parentThingId) => AsThings(Manager.GetChildThings(parentThingId));

    public Thing[] GetChildThings(Thing parentThing) => AsThings(Manager.GetChildThings(parentThing));

    /// <summary>
    /// Hands out IThing items uncast, unlike the array form, which returns Thing.
    /// </summary>
    public void GetChildThings(string parentThingId, List<IThing> results)
    {
        if (results is null)
        {
            Logger.Error("Results is invalid.");
            return;
        }
        results.Clear();
        Manager.GetChildThings(parentThingId, m_InternalThingResults);
        results.AddRange(m_InternalThingResults);
    }

    public void GetChildThings(IThing parentThing, List<IThing> results)
    {
        if (results is null)
        {
            Logger.Error("Results is invalid.");
            return;
        }
        results.Clear();
        Manager.GetChildThings(parentThing, m_InternalThingResults);
        results.AddRange(m_InternalThingResults);
    }

    public void ResetThingId(string oldThingId, string newThingId) => Manager.ResetThingId(oldThingId, newThingId);

    public void RecycleManualHideThings() => Manager.RecycleManualHideThings();

    public bool IsManualHideThing(string thingId) => Manager.IsManualHideThing(thingId);

    public void MarkManualHideThing(string thingId) => Manager.MarkManualHideThing(thingId);

    public void UnmarkManualHideThing(string thingId) => Manager.UnmarkManualHideThing(thingId);

    public void HideAllManualHideThings() => Manager.HideAllManualHideThings();

    public void HideAllManualHideThings(object? userData) => Manager.HideAllManualHideThings(userData);

    public void ShowThing(string thingId, Type thingLogicType, string thingAssetName, string thingGroupName)
        => ShowThing(thingId, thingLogicType, thingAssetName, thingGroupName, DefaultPriority, null);

    public void ShowThing(string thingId, Type thingLogicType, string thingAssetName, string thingGroupName, int priority)
        => ShowThing(thingId, thingLogicType, thingAssetName, thingGroupName, priority, null);

    /// <summary>
    /// An int in fifth place binds to the priority overload: passing 5 means priority 5 and no user
    /// data. To send a number as user data, use the form with both arguments or cast it to object.
    /// </summary>
    public void ShowThing(string thingId, Type thingLogicType, string thingAssetName, string thingGroupName, object? userData)
        => ShowThing(thingId, thingLogicType, thingAssetName, thingGroupName, DefaultPriority, userData);

    /// <summary>
    /// Shows a thing hosting a logic of <paramref name="thingLogicType"/>; the show events bring back
    /// <paramref name="userData"/> as given. A request the manager refuses throws its error.
    /// </summary>
    public void ShowThing(string thingId, Type thingLogicType, string thingAssetName, string thingGroupName, int priority, object? userData)
    {
        // Ends with a log entry only: no request is made, so no failure event follows.
        if (thingLogicType is null)
        {
            Logger.Error("Thing type is invalid.");
            return;
        }
        var record = ShowThingLogicInfo.Create(thingLogicType, userData);
        // The manager may raise the success or failure event before ShowThing returns, and that
        // gives the record back. If this call took serial 7, a returned record shows 0 and one
        // already taken again shows a newer number; neither matches, so the catch block leaves it
        // alone.
        int serial = record.Serial;
        try
        {
            // The record takes the user data's place. Thing.OnInit and OnShow cast it back and
            // pass only the caller's data to the logic, so shows that bypass this method would
            // lack what they need.
            Manager.ShowThing(thingId, thingAssetName, thingGroupName, priority, record);
        }
        catch
        {
            // A refused request never reaches an event that would give the record back.
            if (record.Serial == serial) RecordPool.GiveBack(record);
            // Rethrown unchanged, so the caller sees the manager's own error.
            throw;
        }
    }

    /// <summary>
    /// The constraint rules out types that are no logic at compile time, but an abstract T still
    /// compiles; Thing.OnInit then cannot add it and refuses the show.
    /// </summary>
    public void ShowThing<T>(string thingId, string thingAssetName, string thingGroupName) where T : ThingLogic
        => ShowThing(thingId, typeof(T), thingAssetName, thingGroupName, DefaultPriority, null);

    public void ShowThing<T>(string thingId, string thingAssetName, string thingGroupName, int priority) where T : ThingLogic
        => ShowThing(thingId, typeof(T), thingAssetName, thingGroupName, priority, null);

    public void ShowThing<T>(string thingId, string thingAssetName, string thingGroupName, object? userData) where T : ThingLogic
        => ShowThing(thingId, typeof(T), thingAssetName, thingGroupName, DefaultPriority, userData);

    public void ShowThing<T>(string thingId, string thingAssetName, string thingGroupName, int priority, object? userData) where T : ThingLogic
        => ShowThing(thingId, typeof(T), thingAssetName, thingGroupName, priority, userData);

    public void HideThing(string thingId) => Manager.HideThing(thingId);

    /// <summary>
    /// The user data is not wrapped, and HideThingCompleteEvent brings back the same object.
    /// </summary>
    public void HideThing(string thingId, object? userData) => Manager.HideThing(thingId, userData);

    public void HideThing(Thing thing) => Manager.HideThing(thing);

    public void HideThing(Thing thing, object? userData) => Manager.HideThing(thing, userData);

    public void HideAllLoadedThings() => Manager.HideAllLoadedThings();

    public void HideAllLoadedThings(object? userData) => Manager.HideAllLoadedThings(userData);

    public void HideAllLoadingThings() => Manager.HideAllLoadingThings();

    public void DetachThing(string childThingId) => Manager.DetachThing(childThingId);

    public void DetachThing(string childThingId, object? userData) => Manager.DetachThing(childThingId, userData);

    public void DetachThing(Thing childThing) => Manager.DetachThing(childThing);

    public void DetachThing(Thing childThing, object? userData) => Manager.DetachThing(childThing, userData);

    public void DetachChildThings(string parentThingId) => Manager.DetachChildThings(parentThingId);

    public void DetachChildThings(string parentThingId, object? userData) => Manager.DetachChildThings(parentThingId, userData);

    public void DetachChildThings(Thing parentThing) => Manager.DetachChildThings(parentThing);

    public void DetachChildThings(Thing parentThing, object? userData) => Manager.DetachChildThings(parentThing, userData);

    public void SetThingInstanceLocked(Thing thing, bool locked)
    {
        // The group knows the instance by its scene object, the one Thing.Handle exposes, and not
        // by the Thing behaviour. When GroupOf finds no group it has already logged why, and
        // nothing is changed.
        if (GroupOf(thing) is { } group) group.SetThingInstanceLocked(thing.Owner, locked);
    }

    public void SetInstancePriority(Thing thing, int priority)
    {
        if (GroupOf(thing) is { } group) group.SetThingInstancePriority(thing.Owner, priority);
    }

    private static IThingGroup? GroupOf(Thing? thing)
    {
        if (!thing.IsPresent())
        {
            Logger.Warning("Thing is invalid.");
            return null;
        }
        // The group is assigned in Thing.OnInit for a new instance, so null here means the thing
        // has not been through a show.
        if (thing!.ThingGroup is not { } group)
        {
            Logger.Warning("Thing group is invalid.");
            return null;
        }
        return group;
    }

    /// <summary>
    /// Copies item by item because an array created as IThing[] cannot be cast to Thing[]. Order
    /// and length are kept, an empty input gives an empty array, and an item of another class
    /// throws InvalidCastException.
    /// </summary>
    private static Thing[] AsThings(IThing[] things)
    {
        var results = new Thing[things.Length];
        for (int i = 0; i < things.Length; i++) results[i] = (Thing)things[i];
        return results;
    }

    /// <summary>
    /// Create runs before Fire looks for the event component, so the request's record goes back to
    /// the pool even when nobody can receive the event. It throws if the show was started on the
    /// manager directly, without a ShowThingLogicInfo.
    /// </summary>
    private void OnShowThingSuccess(object? sender, ShowThingSuccessEventArgs e) => Fire(ShowThingSuccessEvent.Create(e));

    private void OnShowThingFailure(object? sender, ShowThingFailureEventArgs e)
    {
        // Logged ahead of Create, so the failure is on record even if building the event throws.
        Logger.Warning("Show thing failure, thing id '{0}', asset name '{1}', thing group name '{2}', error message '{3}'.",
            e.ThingId, e.ThingAssetName, e.ThingGroupName, e.ErrorMessage);
        Fire(ShowThingFailureEvent.Create(e));
    }

    private void OnShowThingUpdate(object? sender, ShowThingUpdateEventArgs e) => Fire(ShowThingUpdateEvent.Create(e));

    private void OnShowThingDependencyAsset(object? sender, ShowThingDependencyAssetEventArgs e) => Fire(ShowThingDependencyAssetEvent.Create(e));

    private void OnHideThingComplete(object? sender, HideThingCompleteEventArgs e) => Fire(HideThingCompleteEvent.Create(e));

    /// <summary>
    /// Takes over the event: it is either handed to the event component or returned to the pool, so
    /// callers must not touch it afterwards.
    /// </summary>
    private void Fire(EventRecordBase e)
    {
        if (m_EventComponent.IsPresent())
        {
            m_EventComponent!.Raise(this, e);
            return;
        }
        // Before the first frame, or once the event component is gone: nobody can hear it, and it goes back at once.
        RecordPool.GiveBack(e);
    }
}
