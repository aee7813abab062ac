/*
 * Runs the ThingComponent in a built scene and observes it from outside: the log lines it writes,
 * the events collected in Bus, the scene objects it creates and the counters of the pooled
 * records. Each test calls Build first, then issues requests through Things, or through Manager
 * where the component has to be bypassed. Shows finish over later frames and events reach Bus only
 * when a frame runs, so the order of waiting, running a frame and asserting matters. A scripted
 * resource manager at the end replaces real loading where a test must decide when a load finishes.
 */
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Resource;
using LaunchShell.Things.Core;
using LaunchShell.Things.Runtime;

namespace LaunchShell.Tests.Things.Runtime;

/// <summary>The Thing component in a scene: setup, show and attach requests, bus events and the pooled records.</summary>
public sealed class ThingComponentTests : ThingRuntimeFixture
{
    /// <summary>
    /// Groups come from the configured list in order, and a repeated name is warned about and
    /// skipped instead of stopping the setup. AddThingGroup follows the same rule at run time by
    /// returning false, but an empty name throws.
    /// </summary>
    [Fact]
    public void TheComponentWiresTheManagerAndAddsTheConfiguredGroupsUnderItsInstanceRoot()
    {
        // The third entry repeats "A", so three entries give two groups and one warning. "A" sets
        // only its name, so the values checked for it below are the defaults, while "B" overrides
        // capacity and expire time.
        Build(groups: new object[] { new { m_Name = "A" }, new { m_Name = "B", m_InstanceCapacity = 4, m_InstanceExpireTime = 5f }, new { m_Name = "A" } });

        Assert.Equal(2, Things.ThingGroupCount);
        Assert.Equal(new[] { "Add thing group 'A' failure." }, Lines(LogLevel.Warning));
        var root = Stage.Find("Launch Shell/Thing/Thing Instances")!;
        Assert.Equal(new[] { "Thing Group - A", "Thing Group - B" }, root.Transform.Children.Select(c => c.Owner.Name));
        Assert.Same(root.FindChild("Thing Group - A")!.GetBehaviour<DefaultThingGroupHelper>(), Things.GetThingGroup("A")!.Helper);
        Assert.NotNull(Stage.Find("Launch Shell/Thing/Thing Helper")!.GetBehaviour<DefaultThingHelper>());

        var a = Things.GetThingGroup("A")!;
        Assert.Equal((60f, 16, 60f, 0), (a.InstanceAutoReleaseInterval, a.InstanceCapacity, a.InstanceExpireTime, a.InstancePriority));
        var b = Things.GetThingGroup("B")!;
        Assert.Equal((4, 5f), (b.InstanceCapacity, b.InstanceExpireTime));

        // An existing name: false, and no helper object is made for it.
        Assert.False(Things.AddThingGroup("B", 1f, 1, 1f, 1));
        // Still two children, which shows that the name is checked before a helper object is
        // created.
        Assert.Equal(2, root.Transform.ChildCount);
        Assert.True(Things.AddThingGroup("C", 1f, 1, 1f, 1));
        Assert.Equal("Thing Group - C", root.Transform.Children[2].Owner.Name);
        Assert.Throws<FrameworkException>(() => Things.AddThingGroup("", 1f, 1, 1f, 1));
    }

    /// <summary>
    /// The two helpers fail differently. Without the thing helper the setup stops before the
    /// instance root exists, while without a group helper it goes on and fails once for each group.
    /// </summary>
    [Theory]
    [InlineData("m_ThingHelperTypeName", "Can not create thing helper.")]
    [InlineData("m_ThingGroupHelperTypeName", "Can not create thing group helper.")]
    public void AHelperThatCannotBeMadeIsLoggedAndLeavesItsPartOut(string field, string error)
    {
        Build(moreFields: new() { [field] = "No.Such.Helper" });

        var once = new[] { "Can not find helper type 'No.Such.Helper'.", error };
        // The group helper is tried again for each configured group, here A and B, so the pair of
        // error lines appears twice, four lines in all.
        Assert.Equal(field == "m_ThingHelperTypeName" ? once : once.Concat(once), Lines(LogLevel.Error));
        Assert.Equal(0, Things.ThingGroupCount);
        if (field == "m_ThingHelperTypeName")
        {
            Assert.Null(Stage.Find("Launch Shell/Thing/Thing Instances")); // the start step stopped there
            Assert.Empty(Lines(LogLevel.Warning));
        }
        else Assert.Equal(new[] { "Add thing group 'A' failure.", "Add thing group 'B' failure." }, Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Missing the resource helper costs no exception at start, only a fatal log line. The error
    /// surfaces later, at the first show, because the manager was never given a resource manager.
    /// </summary>
    [Fact]
    public void EditorResourceModeWithoutItsHelperIsFatalAndLeavesTheManagerUnwired()
    {
        Build(withResource: false);
        Assert.Equal(new[] { "Resource manager is invalid." }, Log.Entries.Where(e => e.Level == LogLevel.Fatal).Select(e => e.Text));
        Assert.Equal(0, Things.ThingGroupCount);
        var e = Assert.Throws<FrameworkException>(() => Things.ShowThing<RecordingLogic>("a", Box, "A"));
        Assert.Equal("You must set resource manager first.", e.Message);
    }

    /// <summary>
    /// Two separate moments are checked: the thing is registered first, and its event arrives on
    /// the bus with the next frame. Code that reacts to the event can therefore rely on the thing
    /// being there already.
    /// </summary>
    [Fact]
    public void AShowIsReportedOnTheEventBusAtItsNextUpdateWithTheCallersOwnUserData()
    {
        Build();
        var userData = new object();
        Things.ShowThing<RecordingLogic>("a", Box, "A", 7, userData);
        Assert.True(Things.IsLoadingThing("a"));
        // Waits on HasThing and not on Bus, so that the test stops in the gap between registration
        // and delivery.
        Assert.True(Run(() => Things.HasThing("a")));
        Assert.Empty(Bus); // queued, not yet delivered
        Stage.RunFrame();
        Assert.Equal(new[] { $"ShowThingSuccess a RecordingLogic {userData}" }, Bus);

        Bus.Clear();
        // A second object is used because the hide event must carry the data of the hide request,
        // not that of the show.
        var hideData = new object();
        Things.HideThing("a", hideData);
        Assert.Empty(Bus);
        Stage.RunFrame();
        Assert.Equal(new[] { $"HideThingComplete a A {hideData}" }, Bus);
    }

    /// <summary>
    /// The warning is written as soon as the load fails, while the event waits in the queue until
    /// the next frame. Waiting for the warning therefore catches the moment when Bus is still
    /// empty.
    /// </summary>
    [Fact]
    public void AFailedLoadIsWarnedFirstThenReportedWithTheCallersUserData()
    {
        Build();
        Things.ShowThing<RecordingLogic>("a", "Assets/Things/Missing.template.json", "A", (object)"mine");
        Assert.True(Run(() => Lines(LogLevel.Warning).Length > 0));
        Assert.Empty(Bus);
        Assert.StartsWith("Show thing failure, thing id 'a', asset name 'Assets/Things/Missing.template.json', thing group name 'A', "
                          + "error message 'Load thing failure, asset name 'Assets/Things/Missing.template.json', status 'NotExist'",
            Assert.Single(Lines(LogLevel.Warning)));
        Stage.RunFrame();
        var failure = Assert.Single(Bus);
        Assert.StartsWith("ShowThingFailure a RecordingLogic mine Load thing failure", failure);
        Assert.False(Things.HasThing("a"));
    }

    /// <summary>
    /// A null logic type is stopped before any load starts: one error line, no exception and no
    /// failure event, so a caller waiting on the bus hears nothing.
    /// </summary>
    [Fact]
    public void AShowWithoutALogicTypeIsRefusedWithoutAFailureEvent()
    {
        Build();
        Things.ShowThing("a", null!, Box, "A");
        // Several frames run so that a load or a queued event, had there been one, would have time
        // to show up.
        Stage.RunFrames(3);
        Assert.Equal(new[] { "Thing type is invalid." }, Lines(LogLevel.Error));
        Assert.False(Things.IsLoadingThing("a"));
        Assert.Empty(Bus);
    }

    /// <summary>
    /// Each refused show has already taken a ShowThingLogicInfo record when the manager throws. The
    /// record must go back to its pool before the exception reaches the caller, or it stays counted
    /// as in use.
    /// </summary>
    [Theory]
    [InlineData("unknown group", "Thing group 'Z' is not exist.")]
    [InlineData("registered id", "Thing id 'a' is already exist.")]
    [InlineData("loading id", "Thing 'b' is loading.")]
    public void ARefusedShowThrowsTheManagersErrorAndGivesItsRecordBack(string kind, string message)
    {
        Build();
        // "a" is fully shown and "b" only requested, which gives the "already exist" and the "is
        // loading" checks an id each to run into.
        Show<RecordingLogic>("a");
        Things.ShowThing<RecordingLogic>("b", Ball, "A");
        var e = Assert.Throws<FrameworkException>(() =>
        {
            switch (kind)
            {
                case "unknown group": Things.ShowThing<RecordingLogic>("c", Box, "Z"); break;
                case "registered id": Things.ShowThing<RecordingLogic>("a", Box, "A"); break;
                default: Things.ShowThing<RecordingLogic>("b", Box, "A"); break;
            }
        });
        Assert.Equal(message, e.Message);
        // A record kept by the refused show would make this 2.
        Assert.Equal(1, InUse<ShowThingLogicInfo>()); // only the pending load of "b"
        // The refusal must not disturb the load already under way: "b" still arrives.
        Assert.True(Run(() => Things.HasThing("b")));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ProgressAndDependencyEventsFollowTheSwitchesAsTheyWereWhenTheComponentWasCreated(bool update, bool dependency)
    {
        // The switches are read while the component is being created, so they have to be passed to
        // Build.
        Build(update, dependency);
        // Switching on later changes nothing: the subscriptions were made at creation.
        foreach (var name in new[] { "m_EnableShowThingUpdateEvent", "m_EnableShowThingDependencyAssetEvent" })
            typeof(ThingComponent).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .SetValue(Things, true);
        var resources = new ScriptedResources(Stage);
        // Must come before the show, because the load goes to whichever resource manager is set at
        // that time. From here on it ends only when Finish is called.
        Manager.SetResourceManager(resources);

        Things.ShowThing<RecordingLogic>("a", Box, "A", (object)"u");
        // Raises progress, dependency and success in one go; the frame after it delivers the
        // queued events in that same order.
        resources.Finish();
        Stage.RunFrame();

        // Success is reported whatever the switches say. With (true, false) the list is the update
        // line followed by the success line.
        var expected = new List<string>();
        if (update) expected.Add("ShowThingUpdate a RecordingLogic 0.5 u");
        if (dependency) expected.Add("ShowThingDependencyAsset a RecordingLogic Assets/Things/Skin.png 1/2 u");
        expected.Add("ShowThingSuccess a RecordingLogic u");
        Assert.Equal(expected, Bus);
    }

    /// <summary>
    /// Covers the ways to name the target: a path below the parent, a transform, or neither. Child
    /// and parent can each be given as an id or as a Thing.
    /// </summary>
    [Fact]
    public void AttachHangsTheChildWhereTheRequestSays()
    {
        Build();
        var parent = Show<RecordingLogic>("p");
        var child = Show<RecordingLogic>("c", Ball);
        var tip = parent.Owner.FindChild("Socket/Tip")!;

        Things.AttachThing("c", "p", "Socket/Tip");
        Assert.Same(tip, child.Owner.Parent);
        Assert.Same(parent, Things.GetParentThing("c"));

        Things.AttachThing(child, "p", parent.Owner.FindChild("Socket")!.Transform, "t");
        Assert.Equal("Socket", child.Owner.Parent!.Name);

        // A path that is not found does not cancel the attach. It is warned about and the child
        // hangs directly on the parent's own object.
        Things.AttachThing("c", parent, "Socket/Nope", (object)"miss");
        Assert.Equal(new[] { "Can not find transform path 'Socket/Nope' from parent thing 'Box'." }, Lines(LogLevel.Warning));
        Assert.Same(parent.Owner, child.Owner.Parent);

        // Already there: nothing happens, nobody is told.
        LogicCalls.Clear();
        // The missed path above left the child directly on the parent, which is just what a
        // request without a path asks for.
        Things.AttachThing(child, parent);
        Assert.Empty(LogicCalls.Lines);
        Assert.Equal(1, Things.GetChildThingCount("p"));
        Assert.Equal(new[] { child }, Things.GetChildThings(parent));
    }

    /// <summary>
    /// An unknown id is only warned about, unlike the manager's refusals, which throw. No logic
    /// callback runs and the child stays without a parent.
    /// </summary>
    [Theory]
    [InlineData("nobody", "p", "Child thing is invalid.")]
    [InlineData("c", "nobody", "Parent thing is invalid.")]
    public void AttachingWithAnIdThatNamesNoThingIsWarnedAndChangesNothing(string childId, string parentId, string warning)
    {
        Build();
        Show<RecordingLogic>("p");
        Show<RecordingLogic>("c", Ball);
        LogicCalls.Clear();
        Things.AttachThing(childId, parentId, "Socket", (object)"u");
        Assert.Equal(new[] { warning }, Lines(LogLevel.Warning));
        Assert.Empty(LogicCalls.Lines);
        Assert.Null(Things.GetParentThing("c"));
    }

    /// <summary>
    /// The AttachThingInfo record is taken before the manager refuses, so the count of 0 afterwards
    /// shows that it was returned despite the exception.
    /// </summary>
    [Fact]
    public void ARefusedAttachThrowsTheManagersErrorAndGivesItsRecordBack()
    {
        Build();
        var thing = Show<RecordingLogic>("a");
        var e = Assert.Throws<FrameworkException>(() => Things.AttachThing(thing, thing));
        Assert.Equal("Can not attach thing when child thing id equals to parent thing id 'a'.", e.Message);
        Assert.Equal(0, InUse<AttachThingInfo>());
    }

    /// <summary>
    /// The list overloads empty the caller's list before filling it, so a list can be reused
    /// between queries. A null list is logged as an error and does not throw.
    /// </summary>
    [Fact]
    public void ListQueriesClearTheCallersListAndRefuseNone()
    {
        Build();
        var a = Show<RecordingLogic>("a");
        var b = Show<RecordingLogic>("b", Ball, "B");
        var c = Show<RecordingLogic>("c");
        Things.AttachThing(b, a);
        Things.AttachThing(c, a);

        // Starts with an entry that does not belong in the result: "b" uses the Ball asset, so it
        // would remain here if the list were not cleared.
        var things = new List<Thing> { b };
        Things.GetThings(Box, things);
        Assert.Equal(new[] { a, c }, things);
        Things.GetAllLoadedThings(things);
        Assert.Equal(new[] { a, b, c }, things);
        // "a" is not its own child, so it too must be gone after the query. The children come in
        // the order in which they were attached.
        var children = new List<IThing> { a };
        Things.GetChildThings("a", children);
        Assert.Equal(new IThing[] { b, c }, children);
        Things.GetChildThings(a, children);
        Assert.Equal(new IThing[] { b, c }, children);
        Assert.Equal(new[] { a, c }, Things.GetThings(Box));
        Assert.Same(b, Things.GetChildThing(a));
        Assert.Same(a, Things.GetThingByAsset(Box));

        Things.GetThings(Box, null!);
        Things.GetAllLoadedThings(null!);
        Things.GetChildThings("a", (List<IThing>)null!);
        Things.GetChildThings(a, (List<IThing>)null!);
        // One line for each of the four null calls.
        Assert.Equal(Enumerable.Repeat("Results is invalid.", 4), Lines(LogLevel.Error));
    }

    /// <summary>
    /// The two calls on a shown thing leave no trace in the log. The two on null and the one on a
    /// thing without a group each add one warning, three in all.
    /// </summary>
    [Fact]
    public void InstanceLockAndPriorityNeedAThingWithAGroup()
    {
        Build();
        var thing = Show<RecordingLogic>("a");
        Things.SetThingInstanceLocked(thing, true);
        Things.SetInstancePriority(thing, 3);
        Things.SetThingInstanceLocked(null!, true);
        Things.SetInstancePriority(null!, 3);
        // Adding the behaviour by hand skips the show, which is what would have given it a group.
        var loose = new SceneObject(Stage, "Loose").AddBehaviour<Thing>();
        Things.SetThingInstanceLocked(loose, true);
        Assert.Equal(new[] { "Thing is invalid.", "Thing is invalid.", "Thing group is invalid." }, Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Handlers run in the order they were added, so the component has handled the success before
    /// this one throws. The manager then reports a failure too, and one show ends in two events,
    /// success first, with the thing still registered. The failure path must not give back a record
    /// that the success path has already returned.
    /// </summary>
    [Fact]
    public void ASuccessSubscriberAfterTheComponentThatThrowsIsReportedAsAFailureWithoutTheRecordGoingBackTwice()
    {
        Build();
        Manager.ShowThingSuccess += (_, _) => throw new InvalidOperationException("late subscriber");
        Show<RecordingLogic>("a", userData: "mine");
        Stage.RunFrame();

        // The success event was already built (and gave the request's record back) when the later subscriber threw.
        Assert.Equal(2, Bus.Count);
        Assert.Equal("ShowThingSuccess a RecordingLogic mine", Bus[0]);
        Assert.StartsWith("ShowThingFailure a", Bus[1]);
        Assert.EndsWith("System.InvalidOperationException: late subscriber", Bus[1]);
        Assert.True(Things.HasThing("a"));
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains("twice", StringComparison.Ordinal));
    }

    /// <summary>
    /// Guards against leaks and needless allocation. Every round must end with no things and
    /// balanced records, and from the third round on no new record may be created.
    /// </summary>
    [Fact]
    public void AWholeShowAttachDetachAndHideCycleGivesEveryRecordBack()
    {
        Build();
        (int, int, int, int) warm = default;
        // Counts records newly made, not records taken, so the number stands still while the pool
        // can serve each request.
        static int Created<T>() where T : class, Framework.Pooling.IPoolable => Framework.Pooling.RecordPool.GetCounters<T>().Created;
        for (int round = 0; round < 4; round++)
        {
            var parent = Show<RecordingLogic>("p", userData: round);
            var child = Show<OtherLogic>("c", Ball, "B", round);
            var other = Show<RecordingLogic>("o", userData: round);
            Things.AttachThing(child, parent, "Socket", (object)"x");
            // The cast marks "y" as user data, since a string in this place can also be a path
            // below the parent.
            Things.AttachThing(child, other, (object)"y");
            Things.DetachThing(child, "z");
            // Puts the child under "o" again, so that hiding "o" has a child to take along.
            Things.AttachThing("c", "o");
            Things.HideThing(other, "bye"); // hides its child first
            Things.HideThing("p");
            Stage.RunFrame();
            Assert.Equal(0, Things.ThingCount);
            AssertRecordsBalanced();
            // The first round loads (one show event at a time); later ones show from the pools, three in one frame.
            if (round == 1) warm = (Created<ShowThingLogicInfo>(), Created<AttachThingInfo>(), Created<ShowThingSuccessEvent>(), Created<HideThingCompleteEvent>());
        }
        // Once the pools are warm, requests and their events take records without making new ones.
        Assert.Equal(warm, (Created<ShowThingLogicInfo>(), Created<AttachThingInfo>(), Created<ShowThingSuccessEvent>(), Created<HideThingCompleteEvent>()));
        // "c" is never hidden by name. It goes with its parent and carries the parent's "bye",
        // once in each of the four rounds.
        Assert.Equal(4, Bus.Count(l => l.StartsWith("HideThingComplete c B bye", StringComparison.Ordinal)));
        Assert.Empty(Lines(LogLevel.Error));
    }

    /// <summary>A resource manager whose loads end when the test says, after a progress and a dependency report.</summary>
    private sealed class ScriptedResources(Stage stage) : IResourceManager
    {
        /// <summary>
        /// Requests wait here with their callbacks and user data until Finish replays them.
        /// </summary>
        private readonly List<(string Name, AssetLoadCallbacks Callbacks, object? UserData)> m_Loads = new();

        /// <summary>
        /// Answers the same for every name, so the availability check never holds a load back.
        /// </summary>
        public AssetAvailability HasAsset(string assetName) => AssetAvailability.OnDisk;

        public void LoadAsset(string assetName, Type? assetType, int priority, AssetLoadCallbacks callbacks, object? userData)
            => m_Loads.Add((assetName, callbacks, userData));

        public void UnloadAsset(object asset) { }

        /// <summary>
        /// Completes the waiting loads in request order and then forgets them, so a second call
        /// does not report them again. A callback must not start another load, because adding to
        /// the list during the loop would make the enumeration throw.
        /// </summary>
        public void Finish()
        {
            foreach (var (name, callbacks, userData) in m_Loads)
            {
                // Progress and dependency callbacks are optional and skipped when null, whereas
                // the success callback must be present.
                callbacks.Update?.Invoke(name, 0.5f, userData);
                callbacks.Dependency?.Invoke(name, "Assets/Things/Skin.png", 1, 2, userData);
                callbacks.Success(name, stage.Assets.Load(name), 0.25f, userData);
            }
            m_Loads.Clear();
        }
    }
}
