/*
 * Checks the pooled records under the thing manager one at a time: the info record of a thing, the
 * event argument records, the pooled instance object, and the constructor of a group. The record
 * tests build through a static Create, read the values, and where reuse matters hand the record to
 * RecordPool and read it again. Refusal tests compare the message and then the pool counters,
 * since a guard that throws must not leave a record or pool behind. Those counters are static
 * state, so the framework is reset before and after each test.
 */
using LaunchShell.Framework;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;

namespace LaunchShell.Tests.Things.Core;

public sealed class ThingRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each fact and each theory row, so this reset
    /// runs before each of them. Without it the exact counts below would depend on which tests ran
    /// earlier.
    /// </summary>
    public ThingRecordTests() => FrameworkState.Reset();

    public void Dispose() => FrameworkState.Reset();

    [Fact]
    public void ARecordTakenAgainAfterReuseStartsWithoutLinks()
    {
        var log = new CallLog();
        var parent = new FakeThing(log, "p");
        var child = new FakeThing(log, "c");
        var info = ThingManager.ThingInfo.Create(parent);
        // Parent, child and status all get values that differ from those of a new record, so
        // anything Create or the pool fails to reset shows up in the checks after reuse.
        info.ParentThing = child;
        info.AddChildThing(child);
        info.Status = ThingStatus.Recycled;
        RecordPool.GiveBack(info);

        var again = ThingManager.ThingInfo.Create(child);
        // This has to hold first: on a different, fresh object the checks for missing links would
        // pass without proving anything.
        Assert.Same(info, again);
        Assert.Same(child, again.Thing);
        Assert.Equal(ThingStatus.WillInit, again.Status);
        Assert.Null(again.ParentThing);
        Assert.Equal(0, again.ChildThingCount);
    }

    [Fact]
    public void ChildQueriesOnARecordWithoutChildren()
    {
        var info = ThingManager.ThingInfo.Create(new FakeThing(new CallLog(), "a"));
        Assert.Null(info.GetChildThing());
        Assert.Empty(info.GetChildThings());
        // The list starts with a stale entry, so an empty result proves that the method clears the
        // list of the caller and does not merely add nothing.
        var results = new List<IThing> { new FakeThing(new CallLog(), "stale") };
        info.GetChildThings(results);
        Assert.Empty(results);
    }

    [Fact]
    public void ChildrenKeepTheirAttachOrderAndTheListGuardsRefuseWithoutChanging()
    {
        var log = new CallLog();
        var info = ThingManager.ThingInfo.Create(new FakeThing(log, "p"));
        FakeThing a = new(log, "a"), b = new(log, "b"), stranger = new(log, "s");
        info.AddChildThing(a);
        info.AddChildThing(b);

        Assert.Equal("Can not add child thing which is already exist.", Assert.Throws<FrameworkException>(() => info.AddChildThing(a)).Message);
        Assert.Equal("Can not remove child thing which is not exist.", Assert.Throws<FrameworkException>(() => info.RemoveChildThing(stranger)).Message);
        Assert.Equal("Results is invalid.", Assert.Throws<FrameworkException>(() => info.GetChildThings(null!)).Message);
        // Compared after three refused calls, so a guard that changed the list before throwing
        // would be seen here.
        Assert.Equal(new IThing[] { a, b }, info.GetChildThings());
        Assert.Same(a, info.GetChildThing());

        info.RemoveChildThing(a);
        Assert.Same(b, info.GetChildThing());
    }

    [Fact]
    public void ARecordWithoutThingIsRefusedAndTakesNothing()
    {
        Assert.Equal("Thing is invalid.", Assert.Throws<FrameworkException>(() => ThingManager.ThingInfo.Create(null!)).Message);
        // Taken is checked rather than InUse: a record taken and then given back on failure would
        // leave InUse at 0 but Taken at 1.
        Assert.Equal(0, RecordPool.GetCounters<ThingManager.ThingInfo>().Taken);
    }

    /// <summary>
    /// Each kind selects an arm in both switches of the test. "hide" has no arm of its own and uses
    /// the default, so a new kind without an arm would be run as a hide record.
    /// </summary>
    public static TheoryData<string> EventRecordKinds => new() { "success", "failure", "update", "dependency", "hide" };

    [Theory]
    [MemberData(nameof(EventRecordKinds))]
    public void EventRecordsCarryTheirValuesUntilGivenBackAndAreEmptyAfter(string kind)
    {
        var thing = new FakeThing(new CallLog(), "t");
        var group = new FakeGroup();
        object user = new();
        (Framework.Events.PlainEventArgs record, Func<object?[]> read) = kind switch
        {
            "success" => Make(ShowThingSuccessEventArgs.Create(thing, 1.5f, user), e => new object?[] { e.Thing, e.Duration, e.UserData }),
            "failure" => Make(ShowThingFailureEventArgs.Create("id", "Assets/a", "g", "boom", user),
                e => new object?[] { e.ThingId, e.ThingAssetName, e.ThingGroupName, e.ErrorMessage, e.UserData }),
            "update" => Make(ShowThingUpdateEventArgs.Create("id", "Assets/a", "g", 0.25f, user),
                e => new object?[] { e.ThingId, e.ThingAssetName, e.ThingGroupName, e.Progress, e.UserData }),
            "dependency" => Make(ShowThingDependencyAssetEventArgs.Create("id", "Assets/a", "g", "Assets/d", 2, 3, user),
                e => new object?[] { e.ThingId, e.ThingAssetName, e.ThingGroupName, e.DependencyAssetName, e.LoadedCount, e.TotalCount, e.UserData }),
            _ => Make(HideThingCompleteEventArgs.Create("id", "Assets/a", group, user),
                e => new object?[] { e.ThingId, e.ThingAssetName, e.ThingGroup, e.UserData }),
        };

        // Elements must stand in the same order as in the matching read function. Neighbouring
        // values differ, such as counts 2 and 3, so swapped fields fail.
        var expected = kind switch
        {
            "success" => new object?[] { thing, 1.5f, user },
            "failure" => new object?[] { "id", "Assets/a", "g", "boom", user },
            "update" => new object?[] { "id", "Assets/a", "g", 0.25f, user },
            "dependency" => new object?[] { "id", "Assets/a", "g", "Assets/d", 2, 3, user },
            _ => new object?[] { "id", "Assets/a", group, user },
        };
        Assert.Equal(expected, read());

        RecordPool.GiveBack(record);
        // Reading a record after giving it back works here because nothing takes it in between.
        // Both zeros are listed because the values are boxed: Equals(0f, 0) is false.
        Assert.All(read(), v => Assert.True(v is null || Equals(v, 0) || Equals(v, 0f), $"field not cleared: {v}"));
        Assert.Equal(0, RecordPool.GetCounters(record.GetType()).InUse);
    }

    /// <summary>
    /// Lets each lambda use the concrete record type while all arms return the base type. The
    /// returned function reads the properties on every call, so the same one serves before and
    /// after the give-back.
    /// </summary>
    private static (Framework.Events.PlainEventArgs, Func<object?[]>) Make<T>(T record, Func<T, object?[]> read)
        where T : Framework.Events.PlainEventArgs
        => (record, () => read(record));

    /// <summary>
    /// The first row lacks both asset and helper and so fixes that the asset is checked first.
    /// </summary>
    public static TheoryData<string, string> InstanceObjectChecks => new()
    {
        { "no asset, no helper", "Thing asset is invalid." },
        { "no helper", "Thing helper is invalid." },
        { "no instance", "Target 'Assets/a' is invalid." },
    };

    [Theory]
    [MemberData(nameof(InstanceObjectChecks))]
    public void AnInstanceObjectNeedsAssetHelperAndInstanceAndKeepsNoRecordWhenRefused(string situation, string message)
    {
        var helper = new FakeThingHelper(new CallLog());
        Action create = situation switch
        {
            "no asset, no helper" => () => ThingManager.ThingInstanceObject.Create("Assets/a", null!, new object(), null!),
            "no helper" => () => ThingManager.ThingInstanceObject.Create("Assets/a", new FakeAsset("Assets/a"), new object(), null!),
            _ => () => ThingManager.ThingInstanceObject.Create("Assets/a", new FakeAsset("Assets/a"), null!, helper),
        };
        Assert.Equal(message, Assert.Throws<FrameworkException>(create).Message);
        // Only InUse matters here: taking a record and returning it before the throw would also
        // pass.
        Assert.Equal(0, RecordPool.GetCounters<ThingManager.ThingInstanceObject>().InUse);
    }

    public static TheoryData<string, string> GroupChecks => new()
    {
        { "absent name, no helper", "Thing group name is invalid." },
        { "empty name", "Thing group name is invalid." },
        { "no helper", "Thing group helper is invalid." },
    };

    [Theory]
    [MemberData(nameof(GroupChecks))]
    public void AGroupNeedsANameAndAHelperAndMakesNoPoolWhenRefused(string situation, string message)
    {
        var pools = Framework.Modules.ModuleRegistry.Get<Framework.ObjectPools.IObjectPoolHub>();
        Action create = situation switch
        {
            "absent name, no helper" => () => _ = new ThingManager.ThingGroup(null!, 1f, 1, 1f, 0, null!, pools),
            "empty name" => () => _ = new ThingManager.ThingGroup("", 1f, 1, 1f, 0, new FakeGroupHelper(), pools),
            _ => () => _ = new ThingManager.ThingGroup("g", 1f, 1, 1f, 0, null!, pools),
        };
        Assert.Equal(message, Assert.Throws<FrameworkException>(create).Message);
        // No group is built successfully in this test, so any pool counted here would come from a
        // refused constructor.
        Assert.Equal(0, pools.Count);
    }
}
