/*
 * Exercises the bookkeeping of the thing manager: changing identifiers, lookups by identifier and
 * asset name, groups and their instance pools, and the setters for its collaborators. The tests
 * share the manager, log and pools of ThingFixture; ShowLoaded leaves a thing shown, while a plain
 * ShowThing without a free instance leaves it loading. In the guard tables a row names a
 * situation, a switch turns it into a call, and the message tells which check fired. A row with
 * two bad arguments therefore fixes the order of the checks.
 */
using LaunchShell.Framework;
using LaunchShell.Things.Core;

namespace LaunchShell.Tests.Things.Core;

public sealed class ThingRegistryTests : ThingFixture
{
    /// <summary>
    /// Re-keying a thing to its own identifier is refused like any taken one, not treated as a
    /// no-op. In the last row both identifiers are bad, and the check for the loading old one wins.
    /// </summary>
    public static TheoryData<string, string, string, string> ResetChecks => new()
    {
        // situation, old, new, message
        { "old loading", "l", "n", "Old thing 'l' is loading." },
        { "new registered", "a", "b", "New thing 'b' is already exist." },
        { "same registered", "a", "a", "New thing 'a' is already exist." },
        { "new loading", "a", "l", "New thing 'l' is loading." },
        { "old missing", "x", "n", "Old thing 'x' is not exist." },
        { "old loading beats new registered", "l", "a", "Old thing 'l' is loading." },
    };

    [Theory]
    [MemberData(nameof(ResetChecks))]
    public void ResetThingIdChecksInOrderAndChangesNothing(string situation, string oldId, string newId, string message)
    {
        _ = situation;
        ShowLoaded("a");
        ShowLoaded("b");
        // No free instance exists at this point, so "l" stays loading. The log is cleared
        // afterwards so that only lines caused by the refused call could appear in it.
        Manager.ShowThing("l", AssetB, "g");
        Log.Clear();

        Assert.Equal(message, Assert.Throws<FrameworkException>(() => Manager.ResetThingId(oldId, newId)).Message);
        // The identifiers are read from the things themselves, so this covers both the registry
        // order and the Id that each thing reports.
        Assert.Equal(new[] { "a", "b" }, Manager.GetAllLoadedThings().Select(t => t.Id));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void ReKeyingMovesTheRecordAndTheMarkAndTellsTheThingLast()
    {
        var parent = ShowLoaded("p");
        var child = ShowLoaded("c");
        // The parent link and the mark are set before the re-key, so the test can tell whether
        // both follow the thing to its new identifier.
        Manager.AttachThing("c", "p");
        Manager.MarkManualHideThing("c");
        Log.Clear();

        Manager.ResetThingId("c", "c2");

        // Comparing the whole log shows that the thing gets this one call only: re-keying neither
        // hides nor shows it again, nor detaches it from its parent.
        Assert.Equal(new[] { "c:OnIdReset c2" }, Log.Lines);
        Assert.False(Manager.HasThing("c"));
        Assert.Same(child, Manager.GetThing("c2"));
        Assert.True(Manager.IsManualHideThing("c2"));
        Assert.False(Manager.IsManualHideThing("c"));
        Assert.Same(parent, Manager.GetParentThing("c2"));
        // The group has its own lookup, which must answer to the new identifier as well.
        Assert.Same(child, Group().GetThing("c2"));

        // The old identifier is free for a new show at once.
        ShowLoaded("c");
        // The three are "p", the re-keyed "c2" and the new "c".
        Assert.Equal(3, Manager.ThingCount);
    }

    [Fact]
    public void ReKeyingAnUnmarkedThingLeavesAMarkOnTheNewIdentifierAlone()
    {
        ShowLoaded("a");
        // The mark is set on "n" before any thing has that identifier. A mark moves only when the
        // old identifier carries one; copying the unmarked state of "a" over "n" would wipe this
        // mark. The re-keyed thing thus ends up marked although "a" was not.
        Manager.MarkManualHideThing("n");
        Manager.ResetThingId("a", "n");
        Assert.True(Manager.IsManualHideThing("n"));
    }

    /// <summary>
    /// Asset names are checked before the result list, in the manager and in the group alike; the
    /// rows with "beats" pass both an empty name and no list to show it.
    /// </summary>
    public static TheoryData<string, string> QueryChecks => new()
    {
        { "HasThingAsset empty", "Thing asset name is invalid." },
        { "GetThingByAsset absent", "Thing asset name is invalid." },
        { "GetThings empty", "Thing asset name is invalid." },
        { "GetThings list: empty asset beats missing list", "Thing asset name is invalid." },
        { "GetThings list: missing list", "Results is invalid." },
        { "GetAllLoadedThings list", "Results is invalid." },
        { "GetAllLoadingThingIds list", "Results is invalid." },
        { "GetAllThingGroups list", "Results is invalid." },
        { "HasThingGroup empty", "Thing group name is invalid." },
        { "GetThingGroup absent", "Thing group name is invalid." },
        { "group HasThingAsset empty", "Thing asset name is invalid." },
        { "group GetThings list: empty asset beats missing list", "Thing asset name is invalid." },
        { "group GetThings list: missing list", "Results is invalid." },
        { "group GetAllThings list", "Results is invalid." },
        { "group SetThingInstanceLocked", "Thing instance is invalid." },
        { "group SetThingInstancePriority", "Thing instance is invalid." },
    };

    [Theory]
    [MemberData(nameof(QueryChecks))]
    public void QueryChecksThrowTheirMessages(string query, string message)
    {
        var g = Group();
        Action call = query switch
        {
            "HasThingAsset empty" => () => Manager.HasThingAsset(""),
            "GetThingByAsset absent" => () => Manager.GetThingByAsset(null!),
            "GetThings empty" => () => Manager.GetThings(""),
            "GetThings list: empty asset beats missing list" => () => Manager.GetThings("", null!),
            "GetThings list: missing list" => () => Manager.GetThings(AssetA, null!),
            "GetAllLoadedThings list" => () => Manager.GetAllLoadedThings(null!),
            "GetAllLoadingThingIds list" => () => Manager.GetAllLoadingThingIds(null!),
            "GetAllThingGroups list" => () => Manager.GetAllThingGroups(null!),
            "HasThingGroup empty" => () => Manager.HasThingGroup(""),
            "GetThingGroup absent" => () => Manager.GetThingGroup(null!),
            "group HasThingAsset empty" => () => g.HasThingAsset(""),
            "group GetThings list: empty asset beats missing list" => () => g.GetThings("", null!),
            "group GetThings list: missing list" => () => g.GetThings(AssetA, null!),
            "group GetAllThings list" => () => g.GetAllThings(null!),
            "group SetThingInstanceLocked" => () => g.SetThingInstanceLocked(null!, true),
            _ => () => g.SetThingInstancePriority(null!, 1),
        };
        Assert.Equal(message, Assert.Throws<FrameworkException>(call).Message);
    }

    [Fact]
    public void QueriesMatchAssetNamesExactlyAndListFormsReplaceTheListOnlyWhenTheyRun()
    {
        var a1 = ShowLoaded("a1", AssetA);
        var b = ShowLoaded("b", AssetB);
        var a2 = ShowLoaded("a2", AssetA);
        // A loading entry with the same asset as "b" is added so that the queries for loaded
        // things can be seen to leave it out.
        Manager.ShowThing("loading", AssetB, "g");

        Assert.True(Manager.HasThingAsset(AssetA));
        Assert.False(Manager.HasThingAsset(AssetA.ToLowerInvariant()));
        // Two things use this asset; the single form returns the one shown first, and the list
        // forms return both.
        Assert.Same(a1, Manager.GetThingByAsset(AssetA));
        Assert.Null(Manager.GetThingByAsset("Assets/None"));
        Assert.Equal(new IThing[] { a1, a2 }, Manager.GetThings(AssetA));
        Assert.Empty(Manager.GetThings("Assets/None"));
        Assert.Equal(new IThing[] { a1, b, a2 }, Manager.GetAllLoadedThings());
        Assert.Equal(new[] { "loading" }, Manager.GetAllLoadingThingIds());

        var stale = new FakeThing(Log, "stale");
        var list = new List<IThing> { stale };
        Assert.Throws<FrameworkException>(() => Manager.GetThings("", list));
        // The refused call must leave the list as it was, so the name check has to come before the
        // list is cleared.
        Assert.Equal(new IThing[] { stale }, list);
        Manager.GetThings("Assets/None", list);
        // A valid query without a match does clear the list, so the old content cannot be mistaken
        // for a result.
        Assert.Empty(list);
        Manager.GetThings(AssetA, list);
        Assert.Equal(new IThing[] { a1, a2 }, list);
        Manager.GetAllLoadedThings(list);
        Assert.Equal(new IThing[] { a1, b, a2 }, list);
        var ids = new List<string> { "x" };
        Manager.GetAllLoadingThingIds(ids);
        Assert.Equal(new[] { "loading" }, ids);

        var g = Group();
        Assert.Equal(3, g.ThingCount);
        Assert.True(g.HasThing("b"));
        // A thing joins its group only when its load has succeeded, which is why the group count
        // above is 3 and not 4.
        Assert.False(g.HasThing("loading"));
        Assert.True(g.HasThingAsset(AssetB));
        Assert.Same(b, g.GetThingByAsset(AssetB));
        Assert.Equal(new IThing[] { a1, a2 }, g.GetThings(AssetA));
        Assert.Empty(g.GetThings("Assets/None"));
        Assert.Null(g.GetThing("none"));
        Assert.Null(g.GetThingByAsset("Assets/None"));
        Assert.Equal(new IThing[] { a1, b, a2 }, g.GetAllThings());
        g.GetAllThings(list);
        Assert.Equal(new IThing[] { a1, b, a2 }, list);
        g.GetThings(AssetB, list);
        Assert.Equal(new IThing[] { b }, list);
    }

    [Fact]
    public void AnIdentifierShownAfterAHideTakesTheFreedPlaceInTheOrder()
    {
        ShowLoaded("a");
        ShowLoaded("b");
        ShowLoaded("c");
        Manager.HideThing("b");
        ShowLoaded("d");
        // Hiding "b" frees the second place of a, b, c and "d" fills it, giving a, d, c. The group
        // closes the gap and appends, giving a, c, d. Code that needs the order of showing must
        // not take it from the manager once something has been hidden.
        Assert.Equal(new[] { "a", "d", "c" }, Manager.GetAllLoadedThings().Select(t => t.Id));
        Assert.Equal(new[] { "a", "c", "d" }, Group().GetAllThings().Select(t => t.Id));
    }

    public static TheoryData<string, string> AddGroupChecks => new()
    {
        { "empty name and no helper", "Thing group name is invalid." },
        { "no helper, no pool manager", "Thing group helper is invalid." },
        { "no pool manager", "You must set object pool manager first." },
    };

    [Theory]
    [MemberData(nameof(AddGroupChecks))]
    public void AddThingGroupChecksInOrder(string situation, string message)
    {
        // A manager built directly has no pool manager yet, which the last row needs. The middle
        // row lacks the helper too, and so shows that the helper is checked before the pool
        // manager.
        var fresh = new ThingManager();
        Action call = situation switch
        {
            "empty name and no helper" => () => fresh.AddThingGroup("", 1f, 1, 1f, 0, null!),
            "no helper, no pool manager" => () => fresh.AddThingGroup("x", 1f, 1, 1f, 0, null!),
            _ => () => fresh.AddThingGroup("x", 1f, 1, 1f, 0, new FakeGroupHelper()),
        };
        Assert.Equal(message, Assert.Throws<FrameworkException>(call).Message);
        Assert.Equal(0, fresh.ThingGroupCount);
    }

    [Fact]
    public void AnExistingGroupNameReturnsFalseAndKeepsItsSettingsWhichLiveInThePool()
    {
        var helper = new FakeGroupHelper();
        Assert.True(Manager.AddThingGroup("h", 5f, 3, 7f, 2, helper));
        // Each setting differs from the first call, so any overwriting by the refused call would
        // show in the comparison below.
        Assert.False(Manager.AddThingGroup("h", 50f, 30, 70f, 20, new FakeGroupHelper()));

        var g = Manager.GetThingGroup("h")!;
        Assert.Equal(("h", 5f, 3, 7f, 2), (g.Name, g.InstanceAutoReleaseInterval, g.InstanceCapacity, g.InstanceExpireTime, g.InstancePriority));
        Assert.Same(helper, g.Helper);
        // The pool is found by a name that contains the group name. Assert.Single also proves that
        // the second AddThingGroup did not make another pool.
        var pool = Assert.Single(Pools.GetAllPools(), p => p.Name == "Thing Instance Pool (h)");
        Assert.False(pool.IsShared);
        g.InstanceCapacity = 9;
        g.InstanceExpireTime = 11f;
        g.InstancePriority = -1;
        g.InstanceAutoReleaseInterval = 13f;
        // Written through the group and read from the pool: the pool holds the settings, so a
        // change on either side is seen by both.
        Assert.Equal((9, 11f, -1, 13f), (pool.Capacity, pool.ExpireTime, pool.Priority, pool.AutoReleaseInterval));

        Assert.True(Manager.HasThingGroup("h"));
        Assert.False(Manager.HasThingGroup("H"));
        Assert.Null(Manager.GetThingGroup("H"));
        // The group "g" comes from the fixture, hence two groups in total.
        Assert.Equal(new[] { "g", "h" }, Manager.GetAllThingGroups().Select(x => x.Name));
        var groups = new List<IThingGroup>();
        Manager.GetAllThingGroups(groups);
        Assert.Equal(2, groups.Count);
        Assert.Equal(2, Manager.ThingGroupCount);
    }

    public static TheoryData<string, string> SetterChecks => new()
    {
        { "pool manager", "Object pool manager is invalid." },
        { "resource manager", "Resource manager is invalid." },
        { "thing helper", "Thing helper is invalid." },
    };

    [Theory]
    [MemberData(nameof(SetterChecks))]
    public void CollaboratorsCannotBeSetToNone(string which, string message)
    {
        Action call = which switch
        {
            "pool manager" => () => Manager.SetObjectPoolManager(null!),
            "resource manager" => () => Manager.SetResourceManager(null!),
            _ => () => Manager.SetThingHelper(null!),
        };
        Assert.Equal(message, Assert.Throws<FrameworkException>(call).Message);
        // A full show uses the collaborators, so it would fail here if a refused setter had stored
        // null before throwing.
        ShowLoaded("still wired");
    }

    [Fact]
    public void AnInstanceKeepsTheHelperThatMadeIt()
    {
        ShowLoaded("a");
        var second = new FakeThingHelper(new CallLog());
        Manager.SetThingHelper(second);
        Manager.HideThing("a");
        // The update recycles the hidden instance. Until then it still counts as used, and
        // lowering the capacity would not release it.
        Frame();
        Group().InstanceCapacity = 0;
        // The release reaches the first helper although the manager now has the second: each
        // instance object holds the helper it was created with. Replacing the helper therefore
        // affects new instances only.
        Assert.Contains("helper:Release Assets/Things/A.prefab Assets/Things/A.prefab#1", Log.Lines);
        Assert.Empty(second.Instances);
    }

    [Fact]
    public void TheGroupLocksAndRanksInstancesInItsPoolByTheInstance()
    {
        var a = ShowLoaded("a");
        var b = ShowLoaded("b");
        var c = ShowLoaded("c");
        var g = Group();
        // Lock and priority are set while the things are still shown and must survive the hide and
        // the recycling that follow.
        g.SetThingInstanceLocked(a.Handle, true);
        g.SetThingInstancePriority(b.Handle, 5);
        Manager.HideAllLoadedThings();
        Frame();
        Log.Clear();

        // Over capacity by one: not the locked one, not the higher-ranked one.
        g.InstanceCapacity = 2;
        // Three free instances against a capacity of 2 means one has to go. The first is locked
        // and the second has priority 5, so the third is released.
        Assert.Equal(new[] { "helper:Release Assets/Things/A.prefab Assets/Things/A.prefab#3" }, Log.Lines);

        g.SetThingInstanceLocked(a.Handle, false);
        g.InstanceCapacity = 0;
        // Unlocking the first and setting the capacity to 0 releases the two that are left: 1 + 2
        // = 3 log lines.
        Assert.Equal(3, Log.Lines.Count);
        Assert.Equal(0, Pools.GetAllPools().Single(p => p.Name == "Thing Instance Pool (g)").Count);
        // The released instance is no longer known to the pool, so its handle is refused even
        // though the caller still holds it.
        Assert.Throws<FrameworkException>(() => g.SetThingInstanceLocked(a.Handle, true));
        _ = c;
    }
}
