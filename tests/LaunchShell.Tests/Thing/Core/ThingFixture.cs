using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.ObjectPools;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;

namespace LaunchShell.Tests.Things.Core;

/// <summary>
/// A Thing manager from the module registry, wired to recording fakes, with one group "g". Every scenario ends
/// with the record-pool counters checked: nothing taken is left out except what the manager still holds.
/// </summary>
public abstract class ThingFixture : IDisposable
{
    public const string AssetA = "Assets/Things/A.prefab";
    public const string AssetB = "Assets/Things/B.prefab";

    protected ThingFixture()
    {
        FrameworkState.Reset();
        Log = new CallLog();
        LogSink = new CaptureLogSink();
        Logger.Sink = LogSink;
        Resources = new FakeResourceManager(Log);
        Helper = new FakeThingHelper(Log);
        Pools = ModuleRegistry.Get<IObjectPoolHub>();
        Manager = ModuleRegistry.Get<IThingManager>();
        Manager.SetObjectPoolManager(Pools);
        Manager.SetResourceManager(Resources);
        Manager.SetThingHelper(Helper);
        Manager.AddThingGroup("g", 60f, 16, 60f, 0, new FakeGroupHelper());
    }

    protected CallLog Log { get; }
    protected CaptureLogSink LogSink { get; }
    protected FakeResourceManager Resources { get; }
    protected FakeThingHelper Helper { get; }
    protected IObjectPoolHub Pools { get; }
    protected IThingManager Manager { get; }
    internal ThingManager Core => (ThingManager)Manager;

    /// <summary>Set by tests that deliberately leave a record out of the pool.</summary>
    protected bool SkipBalanceCheck { get; set; }

    /// <summary>Shows through a load that succeeds at once; returns the thing.</summary>
    protected FakeThing ShowLoaded(string id, string asset = AssetA, string group = "g", object? userData = null)
    {
        Manager.ShowThing(id, asset, group, userData);
        if (Manager.IsLoadingThing(id)) Resources.Succeed(Resources.Loads.Count - 1);
        return (FakeThing)Manager.GetThing(id)!;
    }

    protected void Frame(float seconds = 1f / 60f) => ModuleRegistry.Update(seconds, seconds);

    protected IThingGroup Group(string name = "g") => Manager.GetThingGroup(name)!;

    internal static int InUse<T>() where T : class, IPoolable => RecordPool.GetCounters<T>().InUse;

    internal static int InUse(Type type) => RecordPool.GetCounters(type).InUse;

    internal static readonly Type ShowThingInfoType =
        typeof(ThingManager).GetNestedType("ShowThingInfo", System.Reflection.BindingFlags.NonPublic)!;

    /// <summary>Every pooled record is either back in the pool or held by the manager or a pool.</summary>
    protected void AssertRecordsBalanced()
    {
        Assert.Equal(0, InUse<ShowThingSuccessEventArgs>());
        Assert.Equal(0, InUse<ShowThingFailureEventArgs>());
        Assert.Equal(0, InUse<ShowThingUpdateEventArgs>());
        Assert.Equal(0, InUse<ShowThingDependencyAssetEventArgs>());
        Assert.Equal(0, InUse<HideThingCompleteEventArgs>());
        Assert.Equal(Core.PendingLoadCount, InUse(ShowThingInfoType));
        Assert.Equal(Manager.ThingCount + Core.RecycleQueueCount, InUse<ThingManager.ThingInfo>());
        Assert.Equal(Pools.GetAllPools().Sum(p => p.Count), InUse<ThingManager.ThingInstanceObject>());
    }

    public virtual void Dispose()
    {
        try
        {
            if (!SkipBalanceCheck) AssertRecordsBalanced();
        }
        finally
        {
            FrameworkState.Reset();
        }
    }
}
