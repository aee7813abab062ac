/*
 * Checks the object pools: handing out, locking, expiry, trimming over capacity and shutdown.
 * Tests register InstanceObject records that wrap an Instance, then move time by calling the hub's
 * Update directly, without a scene. Each release adds a line to a shared static list, whose order
 * and shutdown flag the tests compare. The RecordPool counters show whether the wrapping records
 * were given back. The constructor clears the static lists and takes the hub from a registry the
 * fixture has just reset.
 */
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.ObjectPools;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Tests;

/// <summary>A module at the default priority that records when it shuts down.</summary>
public interface IDefaultPriorityProbe { }

internal sealed class DefaultPriorityProbe : ModuleBase, IDefaultPriorityProbe
{
    public override void Update(float elapseSeconds, float realElapseSeconds) { }

    /// <summary>
    /// Writes to the same list as the pooled objects, so one list shows whether pools shut down
    /// before or after this module.
    /// </summary>
    public override void Shutdown() => ObjectPoolTests.InstanceObject.Released.Add("default module shutdown");
}

public sealed class ObjectPoolTests : FrameworkFixture
{
    /// <summary>
    /// Pools look objects up by this reference when they are unspawned, locked or given a priority,
    /// so an empty object will do as a target.
    /// </summary>
    public sealed class Instance { public string Asset = ""; }

    public sealed class InstanceObject : PooledObjectBase
    {
        public static readonly List<string> Released = new();

        public static InstanceObject Create(string name, Instance target)
        {
            // Taken from RecordPool and not constructed, so the InUse counter follows each wrapper
            // from here until its pool gives it back.
            var obj = RecordPool.Take<InstanceObject>();
            obj.Initialize(name, target);
            return obj;
        }

        /// <summary>
        /// Names whose release should throw; static like Released, so it too is cleared for each
        /// test.
        /// </summary>
        public static readonly HashSet<string> Failing = new();

        protected override void Release(bool isShutdown)
        {
            // Recorded before the throw, so a failing release still leaves its line. The suffix is
            // True for a release at shutdown and False for a trim, as in "a:True".
            Released.Add($"{Name}:{isShutdown}");
            if (Failing.Contains(Name)) throw new InvalidOperationException("release " + Name);
        }
    }


    private readonly IObjectPoolHub m_Hub;

    public ObjectPoolTests()
    {
        InstanceObject.Released.Clear();
        InstanceObject.Failing.Clear();
        // The base constructor has already reset the framework, so this is a new hub without pools
        // from earlier tests.
        m_Hub = ModuleRegistry.Get<IObjectPoolHub>();
    }

    [Fact]
    public void AnExclusivePoolHandsAnObjectToOneUserAtATime()
    {
        var pool = m_Hub.CreateExclusivePool<InstanceObject>("Thing Instance Pool (a)", 16, 60, 0);
        var target = new Instance();
        pool.Register(InstanceObject.Create("hero", target), spawned: true);

        // Registered as spawned, the object already has a user, so the pool has nothing to hand
        // out until Unspawn.
        Assert.Null(pool.Spawn("hero"));
        pool.Unspawn(target);
        var again = pool.Spawn("hero");
        Assert.Same(target, again!.Target);
        Assert.Null(pool.Spawn("Hero"));
    }

    [Fact]
    public void TargetsThePoolDoesNotHoldAreErrors()
    {
        var pool = m_Hub.CreateExclusivePool<InstanceObject>("p", 16, 60, 0);
        var stranger = new Instance();
        Assert.Throws<FrameworkException>(() => pool.Unspawn(stranger));
        Assert.Throws<FrameworkException>(() => pool.SetLocked(stranger, true));
        Assert.Throws<FrameworkException>(() => pool.SetPriority(stranger, 1));
        // A second pool of the same object type and name is refused, although its settings differ.
        Assert.Throws<FrameworkException>(() => m_Hub.CreateExclusivePool<InstanceObject>("p", 1, 1, 0));
    }

    [Fact]
    public void ObjectsExpireOnTheAutoReleaseTickButLockedAndSpawnedOnesStay()
    {
        var pool = m_Hub.CreateExclusivePool<InstanceObject>("p", 16, expireTime: 1f, priority: 0);
        pool.AutoReleaseInterval = 0.5f;
        Instance free = new(), locked = new(), busy = new();
        pool.Register(InstanceObject.Create("free", free), spawned: false);
        pool.Register(InstanceObject.Create("locked", locked), spawned: false);
        pool.Register(InstanceObject.Create("busy", busy), spawned: true);
        pool.SetLocked(locked, true);

        // Eight updates make 0.8 seconds: past the first 0.5 second tick, but short of the 1
        // second expiry, so that tick finds nothing to release.
        for (int i = 0; i < 8; i++) ((ModuleBase)m_Hub).Update(0.1f, 0.1f);
        Assert.Empty(InstanceObject.Released);

        // Four more updates reach 1.2 seconds, past the second tick, and now the free object has
        // expired.
        for (int i = 0; i < 4; i++) ((ModuleBase)m_Hub).Update(0.1f, 0.1f);
        Assert.Equal(new[] { "free:False" }, InstanceObject.Released);
        // The locked and the busy object are just as old but stay, and the next line shows that
        // the free one's record went back.
        Assert.Equal(2, pool.Count);
        Assert.Equal(2, RecordPool.GetCounters<InstanceObject>().InUse);
    }

    [Fact]
    public void OverCapacityTheLowestPriorityFreeObjectGoesFirst()
    {
        var pool = m_Hub.CreateExclusivePool<InstanceObject>("p", capacity: 2, expireTime: 1000, priority: 0);
        Instance a = new(), b = new(), c = new();
        pool.Register(InstanceObject.Create("a", a), spawned: false);
        pool.Register(InstanceObject.Create("b", b), spawned: false);
        pool.SetPriority(a, 5);
        pool.Register(InstanceObject.Create("c", c), spawned: false);
        // The third object exceeds the capacity of 2. Priority 5 protects a, and of the other two,
        // b was registered earlier and goes.
        Assert.Equal(new[] { "b:False" }, InstanceObject.Released);
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void ShutdownReleasesEveryObjectAsAShutdownAndReturnsTheRecords()
    {
        var pool = m_Hub.CreateExclusivePool<InstanceObject>("p", 16, 60, 0);
        pool.Register(InstanceObject.Create("a", new Instance()), spawned: true);
        pool.Register(InstanceObject.Create("b", new Instance()), spawned: false);
        ModuleRegistry.ShutdownAll();
        // Shutdown also releases a, which is still in use; locks on use hold for trims, not here.
        Assert.Equal(new[] { "a:True", "b:True" }, InstanceObject.Released);
        Assert.Equal(0, RecordPool.GetCounters<InstanceObject>().InUse);
    }

    /// <summary>
    /// The exception comes out of Create, through Initialize, before any pool is involved.
    /// </summary>
    [Fact]
    public void ABaseWithoutTargetIsRefused()
        => Assert.Throws<FrameworkException>(() => InstanceObject.Create("x", null!));

    [Fact]
    public void OverCapacityEqualPrioritiesGiveUpTheLongestUnusedFirstAndLockedOnesNever()
    {
        var pool = m_Hub.CreateExclusivePool<InstanceObject>("p", capacity: 4, expireTime: 1000, priority: 0);
        Instance a = new(), b = new(), c = new(), d = new();
        foreach (var (name, target) in new[] { ("a", a), ("b", b), ("c", c), ("d", d) })
        {
            // The update after each registration, and after each Unspawn below, moves time on a
            // second so that no two objects share a last use time.
            pool.Register(InstanceObject.Create(name, target), spawned: true);
            ((ModuleBase)m_Hub).Update(1f, 1f);
        }
        // Freed in the order c, a, d, b: c is the longest unused, but it is locked.
        foreach (var target in new[] { c, a, d, b })
        {
            pool.Unspawn(target);
            ((ModuleBase)m_Hub).Update(1f, 1f);
        }
        pool.SetLocked(c, true);

        // Lowering the capacity trims at once, without waiting for a tick. Four objects have to
        // become two: c is skipped as locked, so a and d go and b stays.
        pool.Capacity = 2;

        Assert.Equal(new[] { "a:False", "d:False" }, InstanceObject.Released);
        Assert.Equal(2, pool.Count);
        Assert.Equal(2, RecordPool.GetCounters<InstanceObject>().InUse);
    }

    [Fact]
    public void ATrimReleasesExpiredObjectsFirstThenTheLowestPriorityBeyondCapacity()
    {
        var pool = m_Hub.CreateExclusivePool<InstanceObject>("p", capacity: 3, expireTime: 5f, priority: 0);
        Instance old = new(), low = new(), high = new();
        pool.Register(InstanceObject.Create("old", old), spawned: false);
        // Six seconds pass with an expiry of 5, so old has expired before low and high are added.
        for (int i = 0; i < 6; i++) ((ModuleBase)m_Hub).Update(1f, 1f);
        pool.Register(InstanceObject.Create("low", low), spawned: false);
        pool.Register(InstanceObject.Create("high", high), spawned: false);
        pool.SetPriority(old, 9);
        pool.SetPriority(low, 1);
        pool.SetPriority(high, 3);

        // Over capacity: the expired one goes, whatever its priority, and that is enough.
        pool.Register(InstanceObject.Create("busy", new Instance()), spawned: true);
        // The pool held 3 and busy made 4, so one had to go. It is old, although its priority of 9
        // is the highest.
        Assert.Equal(new[] { "old:False" }, InstanceObject.Released);

        pool.Register(InstanceObject.Create("extra", new Instance()), spawned: true);
        // Four objects again, but nothing has expired, so priority decides: low with 1 goes before
        // high with 3, and the two in use are not candidates.
        Assert.Equal(new[] { "old:False", "low:False" }, InstanceObject.Released);
        Assert.Equal(3, pool.Count);
    }

    [Fact]
    public void TheAutoReleaseIntervalTicksOnRealTimeAndResetsAfterATrim()
    {
        // With an expiry of 0 a free object is due immediately, so the moment of release depends
        // on the tick alone.
        var pool = m_Hub.CreateExclusivePool<InstanceObject>("p", 16, expireTime: 0f, priority: 0);
        // The default interval is so long that no automatic tick comes until a shorter one is set.
        Assert.Equal(float.MaxValue, pool.AutoReleaseInterval);
        pool.AutoReleaseInterval = 2f;
        pool.Register(InstanceObject.Create("a", new Instance()), spawned: false);
        ((ModuleBase)m_Hub).Update(10f, 1f);
        // The first argument passed 10 seconds and the second 1; nothing was released, so the
        // interval of 2 counts the second, real time.
        Assert.Empty(InstanceObject.Released);
        ((ModuleBase)m_Hub).Update(0f, 1f);
        Assert.Equal(new[] { "a:False" }, InstanceObject.Released);

        pool.Register(InstanceObject.Create("b", new Instance()), spawned: false);
        ((ModuleBase)m_Hub).Update(0f, 1f);
        // One second after the trim b is still there. Had the timer not started again from zero,
        // this update would have released it.
        Assert.Single(InstanceObject.Released);
    }

    [Fact]
    public void AReleaseThatThrowsStillGivesItsRecordBackAndShutdownGoesOn()
    {
        // With no capacity a free object is released during Register itself, so the exception
        // reaches the caller.
        var pool = m_Hub.CreateExclusivePool<InstanceObject>("p", capacity: 0, expireTime: 1000, priority: 0);
        InstanceObject.Failing.Add("bad");
        var bad = new Instance();
        Assert.Throws<InvalidOperationException>(() => pool.Register(InstanceObject.Create("bad", bad), spawned: false));
        // The object has left the pool and its record is returned although Release threw, so a
        // failure leaks nothing.
        Assert.Equal(0, pool.Count);
        Assert.Equal(0, RecordPool.GetCounters<InstanceObject>().InUse);

        pool.Capacity = 4;
        pool.Register(InstanceObject.Create("bad", new Instance()), spawned: true);
        pool.Register(InstanceObject.Create("good", new Instance()), spawned: true);
        ModuleRegistry.ShutdownAll();
        // The second bad object throws during shutdown, yet good is still released after it. Both
        // were in use, so neither was trimmed earlier.
        Assert.Equal(new[] { "bad:False", "bad:True", "good:True" }, InstanceObject.Released);
        Assert.Equal(0, RecordPool.GetCounters<InstanceObject>().InUse);
    }

    [Fact]
    public void PoolsUpdateBeforeDefaultModulesAndShutDownAfterThem()
    {
        var probe = (ModuleBase)ModuleRegistry.Get<IDefaultPriorityProbe>();
        var order = ModuleRegistry.Modules.ToList();
        // Updates run in list order and shutdown in reverse, so standing before the default module
        // means outlasting it.
        Assert.True(order.IndexOf((ModuleBase)m_Hub) < order.IndexOf(probe));

        var pool = m_Hub.CreateExclusivePool<InstanceObject>("p", 16, 60, 0);
        pool.Register(InstanceObject.Create("a", new Instance()), spawned: true);
        ModuleRegistry.ShutdownAll();
        // The module can still use pooled objects while it shuts down, because the pool releases
        // them afterwards.
        Assert.Equal(new[] { "default module shutdown", "a:True" }, InstanceObject.Released);
    }

    [Fact]
    public void ASingleSpawnPoolHandsOutTheMostRecentlyFreedObjectOfTheNameAndForgetsReleasedOnes()
    {
        var pool = m_Hub.CreateExclusivePool<InstanceObject>("p", 16, 1000, 0);
        Instance a = new(), b = new(), c = new(), other = new();
        pool.Register(InstanceObject.Create("x", a), spawned: true);
        pool.Register(InstanceObject.Create("x", b), spawned: true);
        pool.Register(InstanceObject.Create("x", c), spawned: true);
        pool.Register(InstanceObject.Create("y", other), spawned: false);
        pool.Unspawn(b);
        pool.Unspawn(a);
        pool.Unspawn(c);
        // c was freed last and would be handed out next. Discarding it must also drop it from that
        // order, which leaves a and then b.
        Assert.True(pool.Discard(c));

        Assert.Same(a, pool.Spawn("x")!.Target);
        Assert.Same(b, pool.Spawn("x")!.Target);
        Assert.Null(pool.Spawn("x"));
        Assert.True(pool.HasFree("y"));
        // a and b are in use again, so y is the one object that could be released, and the total
        // is 3.
        Assert.Equal(1, pool.ReleasableCount);
        Assert.Equal(3, pool.Count);
    }

    [Fact]
    public void ASharedPoolHandsTheFirstObjectOfTheNameToEveryone()
    {
        var pool = m_Hub.CreateSharedPool<InstanceObject>("p", 16, 1000, 0);
        Instance first = new(), second = new();
        pool.Register(InstanceObject.Create("x", first), spawned: true);
        pool.Register(InstanceObject.Create("x", second), spawned: false);
        // The object is already in use from its registration, but a shared pool hands it out
        // again; second stays free and is not chosen.
        Assert.Same(first, pool.Spawn("x")!.Target);
        Assert.Same(first, pool.Spawn("x")!.Target);
        // Uses are counted: one from registering as spawned and two from Spawn, so three calls are
        // needed before first is free.
        pool.Unspawn(first);
        pool.Unspawn(first);
        pool.Unspawn(first);
        // Now both count as releasable; with one Unspawn fewer, just second would.
        Assert.Equal(2, pool.ReleasableCount);
    }
}
