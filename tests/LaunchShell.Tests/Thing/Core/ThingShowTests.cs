/*
 * Follows a show from the call to the shown thing, and through its failures and cancellations.
 * With a free pooled instance ShowThing finishes inside the call; otherwise it starts a load, and
 * the test ends that load through Resources by its index. Helper and things write to one shared
 * log, which lets a test compare the order of steps across them. A hidden instance becomes free
 * only after the next Frame, so tests that want reuse hide, run a frame and then show. Counters of
 * the record pool check that no record stays in use.
 */
using LaunchShell.Framework;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Pooling;
using LaunchShell.Framework.Resource;
using LaunchShell.Things.Core;

namespace LaunchShell.Tests.Things.Core;

public sealed class ThingShowTests : ThingFixture
{
    [Fact]
    public void TheRegistryMakesTheManagerOnceWithTheDefaultPriority()
    {
        // The registry is asked by interface and has to answer with the manager the fixture
        // already uses, not build a second one.
        Assert.Same(Manager, ModuleRegistry.Get<IThingManager>());
        Assert.IsType<ThingManager>(Manager);
        Assert.Equal(ModulePriority.Default, ((ModuleBase)Manager).Priority);
    }

    /// <summary>
    /// Several rows break more than one rule at once, and the expected message belongs to the check
    /// that comes first. The order is resource manager, thing helper, asset name, group name, then
    /// the state of the identifier and the group.
    /// </summary>
    public static TheoryData<string, string> ShowChecks => new()
    {
        { "no resource manager, everything else wrong too", "You must set resource manager first." },
        { "no thing helper", "You must set thing helper first." },
        { "empty asset and empty group", "Thing asset name is invalid." },
        { "absent asset", "Thing asset name is invalid." },
        { "empty group", "Thing group name is invalid." },
        { "registered id", "Thing id 'a' is already exist." },
        { "loading id", "Thing 'a' is loading." },
        { "unknown group", "Thing group 'nope' is not exist." },
    };

    [Theory]
    [MemberData(nameof(ShowChecks))]
    public void ShowChecksInOrderAndChangesNothing(string situation, string message)
    {
        IThingManager manager = Manager;
        // These values are valid for the fixture's manager; each case spoils only what its row
        // needs.
        string id = "a", asset = AssetA, group = "g";
        switch (situation)
        {
            case "no resource manager, everything else wrong too":
                manager = new ThingManager();
                asset = "";
                group = "";
                break;
            case "no thing helper":
                // This manager gets its resource manager but no thing helper, so it passes the
                // first check and stops at the second, ahead of the empty asset name.
                manager = new ThingManager();
                manager.SetResourceManager(Resources);
                asset = "";
                break;
            case "empty asset and empty group": asset = ""; group = ""; break;
            case "absent asset": asset = null!; break;
            case "empty group": group = ""; break;
            case "registered id": ShowLoaded("a"); break;
            case "loading id": Manager.ShowThing("a", AssetB, "g"); break;
            case "unknown group": group = "nope"; break;
        }
        // Counted after the switch, because the cases for registered and loading identifiers start
        // loads of their own.
        int loads = Resources.Loads.Count, things = manager.ThingCount;

        var e = Assert.Throws<FrameworkException>(() => manager.ShowThing(id, asset, group, 3, "user"));

        Assert.Equal(message, e.Message);
        Assert.Equal(loads, Resources.Loads.Count);
        Assert.Equal(things, manager.ThingCount);
    }

    [Fact]
    public void AShowWithoutAFreeInstanceLoadsAndShowsFromTheCallbackWithTheLoadDuration()
    {
        var successes = new List<(IThing Thing, float Duration, object? User, object? Sender)>();
        Manager.ShowThingSuccess += (sender, e) => successes.Add((e.Thing!, e.Duration, e.UserData, sender));

        Manager.ShowThing("a", AssetA, "g", 7, "u");
        Assert.True(Manager.IsLoadingThing("a"));
        Assert.False(Manager.HasThing("a"));
        Assert.Equal(new[] { "a" }, Manager.GetAllLoadingThingIds());
        Assert.Equal(7, Resources.Loads[0].Priority);
        Assert.Empty(successes);

        // Runs the success callback of the first load on the spot, so all that follows in the show
        // has happened when this returns.
        Resources.Succeed(0, duration: 0.75f);

        var thing = (FakeThing)Manager.GetThing("a")!;
        Assert.False(Manager.IsLoadingThing("a"));
        // The first log line is not part of the compared order. The instance is made before the
        // thing, and OnInit with new=True precedes OnShow; both receive the user data of the show.
        Assert.Equal(new[] { "helper:Instantiate Assets/Things/A.prefab#1", "helper:Create Assets/Things/A.prefab#1",
            "a:OnInit Assets/Things/A.prefab g new=True u", "a:OnShow u" }, Log.Lines.Skip(1));
        // The duration is the one the load callback reported, and the sender is the manager.
        Assert.Equal((thing, 0.75f, (object?)"u", (object?)Manager), (successes[0].Thing, successes[0].Duration, successes[0].User, successes[0].Sender));
        Assert.Equal(ThingStatus.Showed, Core.GetThingInfo("a")!.Status);
        Assert.Same(thing, Group().GetThing("a"));
    }

    [Fact]
    public void AFreePooledInstanceMakesTheShowSynchronousWithDurationZeroAndNoNewInstance()
    {
        ShowLoaded("a");
        Manager.HideThing("a");
        // Without this update the instance of "a" would not be free yet, and the show below would
        // start a load.
        Frame();
        Log.Clear();
        // Starts as null so that an event that was never raised can be told from one that reports
        // a duration of 0.
        float? duration = null;
        Manager.ShowThingSuccess += (_, e) => duration = e.Duration;

        Manager.ShowThing("b", AssetA, "g", "again");

        Assert.Equal(0f, duration);
        Assert.True(Manager.HasThing("b"));
        Assert.False(Manager.IsLoadingThing("b"));
        // Still the single load and single instance from the setup, so the second show used
        // neither the loader nor Instantiate.
        Assert.Single(Resources.Loads);
        Assert.Single(Helper.Instances);
        // A thing is created anew around the old instance, and new=False tells it that the
        // instance has been used before.
        Assert.Equal(new[] { "helper:Create Assets/Things/A.prefab#1", "b:OnInit Assets/Things/A.prefab g new=False again", "b:OnShow again" }, Log.Lines);
    }

    [Fact]
    public void PoolsArePerGroupAndAssetNamesCompareByCase()
    {
        Manager.AddThingGroup("other", 60f, 16, 60f, 0, new FakeGroupHelper());
        ShowLoaded("a");
        Manager.HideThing("a");
        Frame();

        Manager.ShowThing("b", AssetA, "other");
        Manager.ShowThing("c", AssetA.ToUpperInvariant(), "g");
        Assert.True(Manager.IsLoadingThing("b"));
        Assert.True(Manager.IsLoadingThing("c"));
        // One load from the setup plus one for each show here. The free instance in "g" serves
        // neither the other group nor the upper-case spelling of its asset name.
        Assert.Equal(3, Resources.Loads.Count);
    }

    [Fact]
    public void AfterAHideTheInstanceIsOfferedAgainOnlyAfterTheNextUpdateRecycledIt()
    {
        ShowLoaded("a");
        Manager.HideThing("a");
        Manager.ShowThing("b", AssetA, "g");
        // The instance of "a" is still waiting to be recycled, so "b" has to load its own.
        Assert.True(Manager.IsLoadingThing("b"));

        Frame();
        Assert.Contains("a:OnRecycle", Log.Lines);
        Manager.ShowThing("c", AssetA, "g");
        // "c" takes the recycled instance at once, even though "b" asked earlier and is still
        // loading.
        Assert.True(Manager.HasThing("c"));
    }

    [Fact]
    public void ACancelledLoadThatSucceedsReleasesTheAssetWithoutInstanceAndRaisesNothing()
    {
        int events = 0;
        Manager.ShowThingSuccess += (_, _) => events++;
        Manager.ShowThingFailure += (_, _) => events++;

        Manager.ShowThing("a", AssetA, "g");
        // Hiding an identifier that is still loading cancels the show, but the load itself runs on
        // and its callback still arrives.
        Manager.HideThing("a");
        Assert.False(Manager.IsLoadingThing("a"));
        Assert.False(Manager.HasThing("a"));

        // The identifier is free at once: a second load starts with the next serial.
        Manager.ShowThing("a", AssetA, "g", "second");
        Assert.Equal(2, Resources.Loads.Count);

        Resources.Succeed(0);
        // The late asset is released with no instance, because none was made for the cancelled
        // show.
        Assert.Equal("helper:Release Assets/Things/A.prefab none", Log.Lines.Last());
        Assert.Equal(0, events);
        // Both loads carry the identifier "a". If the callback went by the identifier alone, the
        // first load would complete the second show, so each load has to be matched by its serial.
        Assert.True(Manager.IsLoadingThing("a"));

        Resources.Succeed(1);
        Assert.Equal(1, events);
        Assert.Contains("a:OnShow second", Log.Lines);
        // Both info records are back in the pool, the one of the cancelled load included.
        Assert.Equal(0, InUse(ShowThingInfoType));
    }

    [Fact]
    public void ACancelledLoadStillReportsProgressAndDependenciesAndEndsSilentlyOnFailure()
    {
        var seen = new List<string>();
        Manager.ShowThingUpdate += (_, e) => seen.Add($"update {e.ThingId} {e.ThingGroupName} {e.Progress} {e.UserData}");
        Manager.ShowThingDependencyAsset += (_, e) => seen.Add($"dependency {e.ThingId} {e.DependencyAssetName} {e.LoadedCount}/{e.TotalCount} {e.UserData}");
        Manager.ShowThingFailure += (_, e) => seen.Add("failure");

        Manager.ShowThing("a", AssetA, "g", "u");
        Manager.HideAllLoadingThings();
        Assert.Empty(Manager.GetAllLoadingThingIds());
        Resources.Progress(0, 0.5f);
        Resources.Dependency(0, "Assets/Things/Dep.png", 1, 2);
        Resources.Fail(0, AssetLoadStatus.NotExist, "gone");

        // Progress and dependency events do not look at the cancellation, so a subscriber may hear
        // of an identifier that is no longer loading. The failure handler is subscribed but adds
        // nothing.
        Assert.Equal(new[] { "update a g 0.5 u", "dependency a Assets/Things/Dep.png 1/2 u" }, seen);
        // A failed load delivers no asset, so there is nothing to release.
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("helper:Release", StringComparison.Ordinal));
    }

    [Fact]
    public void ProgressWithoutSubscribersTakesNoRecord()
    {
        Manager.ShowThing("a", AssetA, "g");
        Resources.Progress(0, 0.5f);
        Resources.Dependency(0, "Assets/d", 1, 1);
        // Taken counts every record handed out, so 0 shows that the subscriber check comes before
        // the record is created, also for the success event below.
        Assert.Equal(0, RecordPool.GetCounters<ShowThingUpdateEventArgs>().Taken);
        Assert.Equal(0, RecordPool.GetCounters<ShowThingDependencyAssetEventArgs>().Taken);
        Resources.Succeed(0);
        Assert.Equal(0, RecordPool.GetCounters<ShowThingSuccessEventArgs>().Taken);
    }

    [Fact]
    public void ALoadFailureIsAnEventWithASubscriberAndAnExceptionWithout()
    {
        var failures = new List<string>();
        EventHandler<ShowThingFailureEventArgs> handler = (_, e) =>
            failures.Add($"{e.ThingId}|{e.ThingAssetName}|{e.ThingGroupName}|{e.ErrorMessage}|{e.UserData}");
        Manager.ShowThingFailure += handler;
        Manager.ShowThing("a", AssetA, "g", "u");
        Resources.Fail(0, AssetLoadStatus.DependencyError, "dep broke");

        Assert.Equal(new[] { $"a|{AssetA}|g|Load thing failure, asset name '{AssetA}', status 'DependencyError', error message 'dep broke'.|u" }, failures);
        Assert.False(Manager.IsLoadingThing("a"));

        Manager.ShowThingFailure -= handler;
        Manager.ShowThing("b", AssetA, "g");
        // The exception comes out of the load callback, so it reaches whoever runs that callback
        // and not the caller of ShowThing.
        var e = Assert.Throws<FrameworkException>(() => Resources.Fail(1, AssetLoadStatus.NotReady, "later"));
        Assert.Equal($"Load thing failure, asset name '{AssetA}', status 'NotReady', error message 'later'.", e.Message);
        Assert.False(Manager.IsLoadingThing("b"));
        // The loading entry and the info record are cleaned up on both ways out, also when the
        // callback throws.
        Assert.Equal(0, InUse(ShowThingInfoType));
    }

    /// <summary>
    /// The info record travels as the user data of the load. Null, or an object of another type
    /// such as a string, is refused by all four callbacks.
    /// </summary>
    [Fact]
    public void LoadCallbacksWithoutTheirRecordAreRefused()
    {
        Manager.ShowThing("a", AssetA, "g");
        var callbacks = Resources.Loads[0].Callbacks;
        string Message(Action call) => Assert.Throws<FrameworkException>(call).Message;
        Assert.Equal("Show thing info is invalid.", Message(() => callbacks.Success(AssetA, new FakeAsset(AssetA), 0f, null)));
        Assert.Equal("Show thing info is invalid.", Message(() => callbacks.Failure!(AssetA, AssetLoadStatus.AssetError, "x", "other")));
        Assert.Equal("Show thing info is invalid.", Message(() => callbacks.Update!(AssetA, 0f, null)));
        Assert.Equal("Show thing info is invalid.", Message(() => callbacks.Dependency!(AssetA, "d", 0, 1, null)));
        // The refusals come before any change, so the real load can still finish.
        Assert.True(Manager.IsLoadingThing("a"));
    }

    public static TheoryData<string> ShowStepFailures => new() { "OnInit", "OnShow", "no thing" };

    [Theory]
    [MemberData(nameof(ShowStepFailures))]
    public void AShowWhoseCreationStepThrowsIsRolledBackAndReportedWithTheFullText(string where)
    {
        var failures = new List<string>();
        Manager.ShowThingFailure += (_, e) => failures.Add(e.ErrorMessage!);
        // The hook reads this flag when it runs, not when it is set, so clearing it later repairs
        // the things created after that as well.
        bool fail = true;
        if (where == "no thing") Helper.CreateReturnsNone = true;
        else Helper.OnCreate = thing => thing.Hooks[where] = () => { if (fail) throw new InvalidOperationException("bad " + where); };

        ShowLoaded("a", userData: "u");

        Assert.Single(failures);
        if (where == "no thing") Assert.Contains("Can not create thing in thing helper.", failures[0]);
        else
        {
            // The failure text starts with the exception type and contains stack lines, so it is
            // the full text of the exception and not just its message.
            Assert.StartsWith("System.InvalidOperationException: bad " + where, failures[0]);
            Assert.Contains(" at ", failures[0]);
        }
        Assert.False(Manager.HasThing("a"));
        Assert.Equal(0, Manager.ThingCount);
        Assert.Equal(0, Group().ThingCount);
        // The roll-back covers the registry, the group and the info record.
        Assert.Equal(0, InUse<ThingManager.ThingInfo>());

        // The instance is free in its pool again and the identifier can be shown at once.
        fail = false;
        Helper.CreateReturnsNone = false;
        Manager.ShowThing("a", AssetA, "g");
        Assert.True(Manager.HasThing("a"));
        // One load in total: the second show reused the instance of the failed one. The roll-back
        // frees it directly, with no Frame needed in between.
        Assert.Single(Resources.Loads);
    }

    [Fact]
    public void WithoutAFailureSubscriberTheShowExceptionPassesOnUnchangedAndTheShowIsStillRolledBack()
    {
        var boom = new InvalidOperationException("boom");
        Helper.OnCreate = thing => thing.Hooks["OnShow"] = () => throw boom;

        Manager.ShowThing("a", AssetA, "g");
        // The same exception object must come through, not a wrapped one, so callers can still
        // catch it by its own type.
        Assert.Same(boom, Assert.Throws<InvalidOperationException>(() => Resources.Succeed(0)));
        Assert.False(Manager.HasThing("a"));
        Assert.Equal(0, InUse(ShowThingInfoType));

        // From a pooled instance the exception reaches the caller of the show itself.
        Assert.Same(boom, Assert.Throws<InvalidOperationException>(() => Manager.ShowThing("b", AssetA, "g")));
        Assert.False(Manager.HasThing("b"));
        // "b" used the instance that the failed show of "a" gave back, so no second load was
        // started.
        Assert.Single(Resources.Loads);
    }

    [Fact]
    public void AThrowingSuccessSubscriberIsReportedAsAFailureAndTheThingStaysShown()
    {
        var failures = new List<string>();
        Manager.ShowThingSuccess += (_, _) => throw new InvalidOperationException("subscriber");
        Manager.ShowThingFailure += (_, e) => failures.Add(e.ErrorMessage!);

        ShowLoaded("a");

        // A single show raises both events here. The subscriber runs after the thing is fully
        // shown, so its exception is reported but nothing is rolled back; a failure event does not
        // prove that the thing is absent.
        Assert.StartsWith("System.InvalidOperationException: subscriber", Assert.Single(failures));
        Assert.Equal(ThingStatus.Showed, Core.GetThingInfo("a")!.Status);
    }

    [Fact]
    public void AnInstanceThatCannotBeMadeReleasesTheAssetAndIsReportedAsAFailure()
    {
        var failures = new List<string>();
        Manager.ShowThingFailure += (_, e) => failures.Add(e.ThingId + " " + e.ErrorMessage);
        // This fails before an instance exists, unlike the creation steps above. There is nothing
        // to put into the pool, so the loaded asset itself has to be released.
        Helper.OnInstantiate = () => throw new InvalidOperationException("template broken");
        Manager.ShowThing("a", AssetA, "g");

        Resources.Succeed(0);

        Assert.StartsWith("a System.InvalidOperationException: template broken", Assert.Single(failures));
        Assert.Equal("helper:Release Assets/Things/A.prefab none", Log.Lines.Last());
        Assert.False(Manager.IsLoadingThing("a"));
        Assert.False(Manager.HasThing("a"));
    }

    [Fact]
    public void TheEmptyTextIsAValidIdentifierEverywhere()
    {
        ShowLoaded("");
        Assert.True(Manager.HasThing(""));
        Manager.MarkManualHideThing("");
        Assert.True(Manager.IsManualHideThing(""));
        Assert.Same(Manager.GetThing(""), Group().GetThing(""));
        Manager.HideThing("");
        Assert.False(Manager.HasThing(""));
        // Hiding also removes the mark, so a later show under the same identifier starts unmarked.
        Assert.False(Manager.IsManualHideThing(""));
    }

    [Fact]
    public void AnAbsentIdentifierIsAnArgumentErrorForLookupsButMarksAcceptIt()
    {
        // Unlike an empty asset or group name, a null identifier gives ArgumentNullException and
        // not a FrameworkException, so a handler for framework errors does not necessarily catch
        // it.
        Assert.Throws<ArgumentNullException>(() => Manager.HasThing(null!));
        Assert.Throws<ArgumentNullException>(() => Manager.ShowThing(null!, AssetA, "g"));
        Manager.MarkManualHideThing(null!);
        // Null is among the marks at this point, and the recycling has to get past it without
        // throwing.
        Manager.RecycleManualHideThings();
        Manager.UnmarkManualHideThing(null!);
    }

    [Fact]
    public void IsValidThingLooksAtTheIdentifierOnly()
    {
        ShowLoaded("a");
        // This object was never shown, yet it counts as valid because a registered thing has the
        // identifier "a". A true result therefore says nothing about the object being the
        // registered one.
        Assert.True(Manager.IsValidThing(new FakeThing(Log, "a")));
        Assert.False(Manager.IsValidThing(new FakeThing(Log, "b")));
        Assert.False(Manager.IsValidThing(null));
    }

    [Fact]
    public void ASubscriberThatKeepsTheRecordFindsItClearedAfterwards()
    {
        ShowThingSuccessEventArgs? kept = null;
        Manager.ShowThingSuccess += (_, e) => kept = e;
        ShowLoaded("a", userData: "u");
        // Proves that the handler ran. The record is cleared once the event is over, so a
        // subscriber has to copy what it needs during the call.
        Assert.NotNull(kept);
        Assert.Null(kept!.Thing);
        Assert.Null(kept.UserData);
        Assert.Equal(0f, kept.Duration);
    }

    [Fact]
    public void SubscribingTwiceCallsTwiceAndUnsubscribingRemovesOne()
    {
        int calls = 0;
        EventHandler<HideThingCompleteEventArgs> handler = (_, _) => calls++;
        Manager.HideThingComplete += handler;
        Manager.HideThingComplete += handler;
        ShowLoaded("a");
        Manager.HideThing("a");
        // One hide, two calls. The event is raised inside HideThing, so no Frame is needed.
        Assert.Equal(2, calls);

        Manager.HideThingComplete -= handler;
        ShowLoaded("b");
        Manager.HideThing("b");
        // One of the two subscriptions is left, so the second hide adds one: 2 + 1 = 3.
        Assert.Equal(3, calls);
    }
}
