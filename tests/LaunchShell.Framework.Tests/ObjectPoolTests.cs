using LaunchShell.Framework.Modules;
using LaunchShell.Framework.ObjectPools;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Tests;

public sealed class ObjectPoolTests : FrameworkFixture
{
    public sealed class Instance { public string Asset = ""; }

    public sealed class InstanceObject : PooledObjectBase
    {
        public static readonly List<string> Released = new();

        public static InstanceObject Create(string name, Instance target)
        {
            var obj = RecordPool.Take<InstanceObject>();
            obj.Initialize(name, target);
            return obj;
        }

        protected override void Release(bool isShutdown) => Released.Add($"{Name}:{isShutdown}");
    }

    private readonly IObjectPoolHub m_Hub;

    public ObjectPoolTests()
    {
        InstanceObject.Released.Clear();
        m_Hub = ModuleRegistry.Get<IObjectPoolHub>();
    }

    [Fact]
    public void AnExclusivePoolHandsAnObjectToOneUserAtATime()
    {
        var pool = m_Hub.CreateExclusivePool<InstanceObject>("Thing Instance Pool (a)", 16, 60, 0);
        var target = new Instance();
        pool.Register(InstanceObject.Create("hero", target), spawned: true);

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

        for (int i = 0; i < 8; i++) ((ModuleBase)m_Hub).Update(0.1f, 0.1f);
        Assert.Empty(InstanceObject.Released);

        for (int i = 0; i < 4; i++) ((ModuleBase)m_Hub).Update(0.1f, 0.1f);
        Assert.Equal(new[] { "free:False" }, InstanceObject.Released);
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
        Assert.Equal(new[] { "a:True", "b:True" }, InstanceObject.Released);
        Assert.Equal(0, RecordPool.GetCounters<InstanceObject>().InUse);
    }

    [Fact]
    public void ABaseWithoutTargetIsRefused()
        => Assert.Throws<FrameworkException>(() => InstanceObject.Create("x", null!));
}
