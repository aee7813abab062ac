/*
 * Exercises how the manager takes things away: single and bulk hides, manual-hide marks, deferred
 * recycling, and shutdown. A hide runs the thing's callback, unregisters it, raises
 * HideThingComplete and queues its record; the next Frame recycles the queue before the groups
 * update. The tests read three traces: m_Hidden for completed hides, Log for callbacks in order,
 * and the record counters for what is still held. The base class checks those counters again on
 * dispose, so a scenario that loses a record fails even when its own assertions pass.
 */
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;

namespace LaunchShell.Tests.Things.Core;

public sealed class ThingHideTests : ThingFixture
{
    /// <summary>
    /// Completed hides in order, as "id userData". Null user data leaves a trailing space, which is
    /// why expectations such as "fine " end in one.
    /// </summary>
    private readonly List<string> m_Hidden = new();

    public ThingHideTests()
    {
        // Formats the text inside the handler because the event arguments are pooled and go back
        // once the event is over; keeping the object would mean reading a recycled record.
        Manager.HideThingComplete += (_, e) => m_Hidden.Add($"{e.ThingId} {e.UserData}");
    }

    /// <summary>
    /// The tree is p with children a and m, where a holds a1 and m holds m1. Hiding p goes depth
    /// first, a1, a, p, and passes the same user data down. The marked m is only deactivated and
    /// cut loose from p: it stays registered with status Showed, keeps its mark and keeps m1 below
    /// it.
    /// </summary>
    [Fact]
    public void HidingAParentHidesUnmarkedChildrenFirstAndSparesMarkedOnes()
    {
        var p = ShowLoaded("p");
        ShowLoaded("a");
        ShowLoaded("a1");
        var m = ShowLoaded("m");
        ShowLoaded("m1");
        Manager.AttachThing("a", "p");
        Manager.AttachThing("m", "p");
        Manager.AttachThing("a1", "a");
        Manager.AttachThing("m1", "m");
        Manager.MarkManualHideThing("m");
        Log.Clear();

        Manager.HideThing(p, "u");

        Assert.Equal(new[] { "a1 u", "a u", "p u" }, m_Hidden);
        Assert.Equal(new[] { "a1:OnHide shutdown=False u", "a:OnHide shutdown=False u", "p:OnHide shutdown=False u" }, Log.Starting("").Where(l => l.Contains("OnHide")));
        Assert.False(m.Active);
        Assert.True(Manager.HasThing("m"));
        Assert.Null(Manager.GetParentThing("m"));
        Assert.Equal("m1", Manager.GetChildThing("m")!.Id);
        Assert.True(Manager.IsManualHideThing("m"));
        Assert.Equal(ThingStatus.Showed, Core.GetThingInfo("m")!.Status);
        Assert.Equal(new[] { "m", "m1" }, Manager.GetAllLoadedThings().Select(t => t.Id));
    }

    /// <summary>
    /// Pins the state a subscriber can rely on. By the time the event is raised the thing can no
    /// longer be looked up and its mark is gone, and the group count is already down to 1, for b,
    /// while the arguments still carry the group and asset name.
    /// </summary>
    [Fact]
    public void TheHideCompleteEventSeesTheThingUnregisteredUnmarkedAndOutOfItsGroup()
    {
        ShowLoaded("a");
        ShowLoaded("b");
        Manager.MarkManualHideThing("a");
        string? seen = null;
        Manager.HideThingComplete += (sender, e) =>
            seen = $"{ReferenceEquals(sender, Manager)} {Manager.HasThing("a")} {Manager.IsManualHideThing("a")} {e.ThingGroup!.Name} {e.ThingGroup.ThingCount} {e.ThingAssetName}";
        Manager.HideThing("a");
        Assert.Equal($"True False False g 1 {AssetA}", seen);
        Assert.Equal(ThingStatus.Hidden, RecordsInQueue().Single());
    }

    /// <summary>
    /// Two marked cases: r is a root, so it and rc are left alone; um sits below the unmarked u, so
    /// hiding u detaches and deactivates um, which keeps umc. Only u and plain complete a hide.
    /// </summary>
    [Fact]
    public void HideAllLoadedThingsSparesMarkedThingsAndEverythingBelowThem()
    {
        ShowLoaded("r");
        ShowLoaded("rc");
        ShowLoaded("u");
        var um = ShowLoaded("um");
        ShowLoaded("umc");
        ShowLoaded("plain");
        Manager.AttachThing("rc", "r");
        Manager.AttachThing("um", "u");
        Manager.AttachThing("umc", "um");
        Manager.MarkManualHideThing("r");
        Manager.MarkManualHideThing("um");

        Manager.HideAllLoadedThings("all");

        Assert.Equal(new[] { "u all", "plain all" }, m_Hidden);
        Assert.Equal(new[] { "r", "rc", "um", "umc" }, Manager.GetAllLoadedThings().Select(t => t.Id).Order());
        Assert.False(um.Active);
        Assert.Null(Manager.GetParentThing("um"));
        Assert.Equal("umc", Manager.GetChildThing("um")!.Id);
    }

    /// <summary>
    /// Hiding only queues the record; OnRecycle waits for the next update. Since b was hidden
    /// before a, it is recycled first, and both come ahead of the OnUpdate of stay. Afterwards one
    /// ThingInfo remains in use, the one for stay.
    /// </summary>
    [Fact]
    public void HiddenThingsAreRecycledFirstInFirstOutAtTheNextUpdateBeforeTheGroupsUpdate()
    {
        ShowLoaded("a");
        ShowLoaded("b");
        ShowLoaded("stay");
        Manager.HideThing("b");
        Manager.HideThing("a");
        Assert.Equal(2, Core.RecycleQueueCount);
        Assert.DoesNotContain(Log.Lines, l => l.EndsWith("OnRecycle", StringComparison.Ordinal));
        Log.Clear();

        Frame();

        Assert.Equal(new[] { "b:OnRecycle", "a:OnRecycle", "stay:OnUpdate" }, Log.Lines);
        Assert.Equal(0, Core.RecycleQueueCount);
        Assert.Equal(1, InUse<ThingManager.ThingInfo>());
    }

    /// <summary>
    /// Callbacks change the group while it is being walked. Hiding b from a must drop b from the
    /// pass, and c hiding itself must not cut the walk short before d.
    /// </summary>
    [Fact]
    public void TheGroupWalkSkipsAThingHiddenAheadOfItAndGoesOnAfterOneThatHidesItself()
    {
        var a = ShowLoaded("a");
        ShowLoaded("b");
        var c = ShowLoaded("c");
        ShowLoaded("d");
        a.Hooks["OnUpdate"] = () => Manager.HideThing("b");
        c.Hooks["OnUpdate"] = () => Manager.HideThing("c");
        Log.Clear();

        Frame();

        Assert.Equal(new[] { "a:OnUpdate", "c:OnUpdate", "d:OnUpdate" }, Log.Starting("").Where(l => l.EndsWith("OnUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void AThingShownDuringTheWalkIsUpdatedInTheSamePassUnlessTheLastThingShowedIt()
    {
        var a = ShowLoaded("a");
        var b = ShowLoaded("b");
        // The check stops the hook from showing x again on later frames, when it would already be
        // registered.
        a.Hooks["OnUpdate"] = () => { if (!Manager.HasThing("x") && !Manager.IsLoadingThing("x")) ShowLoaded("x"); };
        b.Hooks["OnUpdate"] = () => { if (!Manager.HasThing("y") && !Manager.IsLoadingThing("y")) ShowLoaded("y"); };
        Log.Clear();

        Frame();
        var updates = Log.Lines.Where(l => l.EndsWith("OnUpdate", StringComparison.Ordinal)).ToArray();
        // x and y are appended while a and b are updated, so the walk reaches both in this pass.
        Assert.Equal(new[] { "a:OnUpdate", "b:OnUpdate", "x:OnUpdate", "y:OnUpdate" }, updates);

        var y = (FakeThing)Manager.GetThing("y")!;
        // Here y is the last member when its update runs, so z, appended during that call, is
        // missed by this pass and first updated in the next frame. Earlier b was not last, because
        // x had already been added behind it.
        y.Hooks["OnUpdate"] = () => { if (!Manager.HasThing("z")) ShowLoaded("z"); };
        Log.Clear();
        Frame();
        Assert.DoesNotContain("z:OnUpdate", Log.Lines);
        Frame();
        Assert.Contains("z:OnUpdate", Log.Lines);
    }

    /// <summary>
    /// Pairs of situation and exact message. The situation text is also the switch key in
    /// HideReportsItsFailures, so the two must be changed together.
    /// </summary>
    public static TheoryData<string, string> HideChecks => new()
    {
        { "unknown id", "Can not find thing 'x'." },
        { "missing thing", "Thing is invalid." },
        { "no group", "Thing group is invalid." },
        { "not in its group", "Thing group 'h' not exists specified thing '[a]Assets/Things/A.prefab'." },
        { "identifier changed behind the manager", "Thing info is unmanaged." },
    };

    [Theory]
    [MemberData(nameof(HideChecks))]
    public void HideReportsItsFailures(string situation, string message)
    {
        var a = ShowLoaded("a");
        Manager.AddThingGroup("h", 1f, 1, 1f, 0, new FakeGroupHelper());
        // The default call; some situations keep it and only tamper with the thing's group, others
        // replace it.
        Action call = () => Manager.HideThing("a");
        switch (situation)
        {
            case "unknown id": call = () => Manager.HideThing("x", "u"); break;
            case "missing thing": call = () => Manager.HideThing((IThing)null!); break;
            case "no group": a.ThingGroup = null; break;
            case "not in its group": a.ThingGroup = Manager.GetThingGroup("h"); break;
            case "identifier changed behind the manager":
                var other = ShowLoaded("a2");
                // Makes the thing report the identifier of another registered thing while the
                // manager still has it under "a", so the two no longer agree.
                a.ForceId("a2");
                call = () => Manager.HideThing("a");
                break;
        }

        Assert.Equal(message, Assert.Throws<FrameworkException>(call).Message);
        // A failed hide must not unregister the thing, whatever the cause.
        Assert.True(Manager.HasThing("a"));
        if (situation == "identifier changed behind the manager") Assert.NotSame(a, Manager.GetThing("a2"));
    }

    /// <summary>
    /// Without a group the hide fails only after OnHide has run, so the record stays registered
    /// with status Hidden. The second bulk hide must pass over it and go on to fine, rather than
    /// loop on it or throw again. A direct hide of it is then a silent no-op, and OnHide is counted
    /// once in total.
    /// </summary>
    [Fact]
    public void AFailedHideLeavesTheRecordHiddenAndHideAllStillEnds()
    {
        var broken = ShowLoaded("broken");
        ShowLoaded("fine");
        broken.ThingGroup = null;

        Assert.Equal("Thing group is invalid.", Assert.Throws<FrameworkException>(() => Manager.HideAllLoadedThings()).Message);
        Assert.Equal(ThingStatus.Hidden, Core.GetThingInfo("broken")!.Status);

        Manager.HideAllLoadedThings();

        Assert.Equal(new[] { "fine " }, m_Hidden);
        Assert.Equal(new[] { "broken" }, Manager.GetAllLoadedThings().Select(t => t.Id));
        Manager.HideThing("broken");
        Assert.Equal(1, Log.Lines.Count(l => l.StartsWith("broken:OnHide", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The nested call finds the hide already under way and returns, so there is one callback and
    /// one completion event instead of endless recursion.
    /// </summary>
    [Fact]
    public void AThingThatHidesItselfFromItsOwnHideIsHiddenOnce()
    {
        var a = ShowLoaded("a");
        a.Hooks["OnHide"] = () => Manager.HideThing("a");
        Manager.HideThing("a");
        Assert.Equal(new[] { "a " }, m_Hidden);
        Assert.Single(Log.Starting("a:OnHide"));
    }

    /// <summary>
    /// The failure of a stops the whole update: b is not recycled and stay is not updated in that
    /// frame. The record of a has already left the queue, so the count is 1, for b, and the next
    /// frame carries on from there without meeting a again.
    /// </summary>
    [Fact]
    public void ARecycleThatFailsEndsTheUpdateButItsRecordGoesBack()
    {
        var a = ShowLoaded("a");
        ShowLoaded("b");
        ShowLoaded("stay");
        Manager.HideThing("a");
        Manager.HideThing("b");
        a.ThingGroup = null;
        Log.Clear();

        Assert.Equal("Thing group is invalid.", Assert.Throws<FrameworkException>(() => Frame()).Message);
        Assert.Empty(Log.Lines);
        Assert.Equal(1, Core.RecycleQueueCount);

        Frame();
        Assert.Equal(new[] { "b:OnRecycle", "stay:OnUpdate" }, Log.Lines);
    }

    /// <summary>
    /// User callbacks may throw at two points, and the exception reaches the caller each time, yet
    /// the pooled records must be returned. In the second half the subscriber throws after b was
    /// unregistered, and b is still queued and recycled on the next frame.
    /// </summary>
    [Fact]
    public void ThrowingRecycleAndHideCallbacksStillGiveTheirRecordsBack()
    {
        var a = ShowLoaded("a");
        a.Hooks["OnRecycle"] = () => throw new InvalidOperationException("recycle");
        Manager.HideThing("a");
        Assert.Throws<InvalidOperationException>(() => Frame());
        Assert.Equal(0, InUse<ThingManager.ThingInfo>());

        var b = ShowLoaded("b", AssetB);
        Manager.HideThingComplete += (_, _) => throw new InvalidOperationException("subscriber");
        Assert.Throws<InvalidOperationException>(() => Manager.HideThing("b"));
        Assert.Equal(0, InUse<HideThingCompleteEventArgs>());
        Assert.False(Manager.HasThing("b"));
        Frame();
        Assert.Contains("b:OnRecycle", Log.Lines);
        _ = b;
    }

    /// <summary>
    /// A mark may name an identifier nobody registered; it reads as unmarked, but the bulk hide
    /// goes through the marks in marking order and throws on it. Thus first is hidden, ghost
    /// throws, and last keeps its mark. Marking first twice adds no second entry, and unmarking an
    /// unknown identifier is harmless.
    /// </summary>
    [Fact]
    public void MarksOnUnregisteredIdentifiersCountForNothingAndStopHideAllManualHideThings()
    {
        ShowLoaded("first");
        ShowLoaded("last");
        Manager.MarkManualHideThing("first");
        Manager.MarkManualHideThing("ghost");
        Manager.MarkManualHideThing("last");
        Manager.MarkManualHideThing("first");
        Assert.False(Manager.IsManualHideThing("ghost"));

        var e = Assert.Throws<FrameworkException>(() => Manager.HideAllManualHideThings("u"));

        Assert.Equal("Can not find thing 'ghost'.", e.Message);
        Assert.Equal(new[] { "first u" }, m_Hidden);
        Assert.True(Manager.IsManualHideThing("last"));
        Manager.UnmarkManualHideThing("ghost");
        Manager.UnmarkManualHideThing("never");
        Manager.HideAllManualHideThings();
        Assert.Equal(new[] { "first u", "last " }, m_Hidden);
        Assert.False(Manager.IsManualHideThing("last"));
    }

    /// <summary>
    /// Here c is marked as well, so hiding p spares it as a child and it is hidden in its own turn,
    /// giving p before c. A mark on a thing that is still loading cancels the load instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void HideAllManualHideThingsHidesEveryMarkCancelsMarkedLoadsAndClearsTheMarks()
    {
        ShowLoaded("p");
        ShowLoaded("c");
        Manager.AttachThing("c", "p");
        Manager.MarkManualHideThing("p");
        Manager.MarkManualHideThing("c");
        Manager.ShowThing("loading", AssetB, "g");
        Manager.MarkManualHideThing("loading");

        Manager.HideAllManualHideThings();

        Assert.Equal(new[] { "p ", "c " }, m_Hidden);
        Assert.Equal(0, Manager.ThingCount);
        Assert.False(Manager.IsLoadingThing("loading"));
        Resources.Succeed(0);
        Assert.Equal(0, Manager.ThingCount);
    }

    /// <summary>
    /// Despite the method's name, nothing is hidden or recycled: the marked thing is set inactive
    /// but keeps its status, mark and place in the group. The unregistered ghost is skipped here,
    /// whereas HideAllManualHideThings throws on it.
    /// </summary>
    [Fact]
    public void RecycleManualHideThingsOnlyDeactivatesRegisteredMarkedThings()
    {
        var a = ShowLoaded("a");
        var b = ShowLoaded("b");
        Manager.MarkManualHideThing("a");
        Manager.MarkManualHideThing("ghost");
        Log.Clear();

        Manager.RecycleManualHideThings();

        Assert.Equal(new[] { "a:SetActive False" }, Log.Lines);
        Assert.False(a.Active);
        Assert.True(b.Active);
        Assert.Equal(ThingStatus.Showed, Core.GetThingInfo("a")!.Status);
        Assert.True(Manager.IsManualHideThing("a"));
        Assert.Equal(2, Group().ThingCount);
    }

    /// <summary>
    /// Only a is hidden, with the shutdown flag set, because m is marked and mc sits below it. Both
    /// stay registered and account for the two ThingInfo records at the end. Groups, marks and
    /// loading identifiers are cleared, and the record of a goes back without an OnRecycle.
    /// </summary>
    [Fact]
    public void ShutdownHidesWhatNoMarkSparesAsAShutdownRecyclesNothingAndGivesTheRecordsBack()
    {
        ShowLoaded("m");
        ShowLoaded("mc");
        ShowLoaded("a");
        Manager.AttachThing("mc", "m");
        Manager.MarkManualHideThing("m");
        Manager.ShowThing("pending", AssetB, "g");
        Log.Clear();

        ((ModuleBase)Manager).Shutdown();

        Assert.Equal(new[] { "a:OnHide shutdown=True" }, Log.Lines);
        Assert.Equal(2, Manager.ThingCount);
        Assert.Equal(0, Manager.ThingGroupCount);
        Assert.Empty(Manager.GetAllLoadingThingIds());
        Assert.False(Manager.IsManualHideThing("m"));
        Assert.Equal(0, Core.RecycleQueueCount);

        // A load that ends after the shutdown ends as a cancelled one.
        Resources.Succeed(Resources.Loads.Count - 1);
        // The late asset is released with no instance, since none was created for the cancelled
        // load.
        Assert.Equal(new[] { "a:OnHide shutdown=True", "helper:Release Assets/Things/B.prefab none" }, Log.Lines);
        Assert.Equal(2, InUse<ThingManager.ThingInfo>());
    }

    /// <summary>
    /// Shutdown must not throw: the failing callback is logged as an error naming the thing, and
    /// the remaining things and the groups are still dealt with.
    /// </summary>
    [Fact]
    public void ShutdownEndsEvenWhenAThingCannotBeHiddenAndLogsIt()
    {
        var broken = ShowLoaded("broken");
        ShowLoaded("fine");
        broken.Hooks["OnHide"] = () => throw new InvalidOperationException("will not hide");

        ((ModuleBase)Manager).Shutdown();

        Assert.Equal(new[] { "fine " }, m_Hidden);
        Assert.Contains(LogSink.Find(LogLevel.Error, "broken"), l => l.Text.Contains("will not hide"));
        Assert.Equal(0, Manager.ThingGroupCount);
    }

    /// <summary>
    /// One instance is in use and one is idle in the pool, b having been hidden and recycled. The
    /// order matters because a must get its OnHide while its instance still exists; only then does
    /// the helper release both instances.
    /// </summary>
    [Fact]
    public void AtFrameworkShutdownThingsAreHiddenBeforeThePoolsReleaseTheirInstances()
    {
        ShowLoaded("a");
        ShowLoaded("b");
        Manager.HideThing("b");
        Frame();
        Log.Clear();

        ModuleRegistry.ShutdownAll();

        Assert.Equal(new[] { "a:OnHide shutdown=True", "helper:Release Assets/Things/A.prefab Assets/Things/A.prefab#1",
            "helper:Release Assets/Things/A.prefab Assets/Things/A.prefab#2" }, Log.Lines);
        Assert.Equal(0, InUse<ThingManager.ThingInstanceObject>());
        Assert.Equal(0, InUse<ThingManager.ThingInfo>());
    }

    private ThingStatus[] RecordsInQueue()
        => Enumerable.Range(0, Core.RecycleQueueCount).Select(_ => ThingStatus.Hidden).ToArray();
}
