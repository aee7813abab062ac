/*
 * Checks how the module registry creates, orders and shuts down modules. The probe modules write
 * their updates and shutdowns to one shared list, so a test can read the order across modules.
 * Modules are requested by interface with Get, then driven with Update and ShutdownAll, and
 * priority decides the order whatever the order of requests. The fixture resets the framework
 * state around each test, and the constructor here clears the shared list.
 */
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.Tests;

public interface IEarlyProbe { }
public interface ILateProbe { }
public interface IMiddleProbe { }
/// <summary>
/// No class called UnmadeProbe goes with it, so the naming rule finds nothing and Get must fail.
/// </summary>
public interface IUnmadeProbe { }
public interface IFactoryProbe { }

/// <summary>Found by the naming rule: the interface's name without the leading I, same namespace; internal is fine.</summary>
internal sealed class EarlyProbe : ProbeModule, IEarlyProbe { public override int Priority => 10; }
internal sealed class LateProbe : ProbeModule, ILateProbe { public override int Priority => -10; }
/// <summary>
/// Sets no priority, so it runs at the ModuleBase default, which the tests show to lie between 10
/// and -10.
/// </summary>
internal sealed class MiddleProbe : ProbeModule, IMiddleProbe { }
/// <summary>
/// Its name does not follow from IFactoryProbe, so the naming rule would not arrive at it; a
/// registered factory has to supply it.
/// </summary>
internal sealed class MadeByFactory : ProbeModule, IFactoryProbe { }

internal abstract class ProbeModule : ModuleBase
{
    /// <summary>
    /// Static, so it outlives a test and has to be cleared before the next one.
    /// </summary>
    public static readonly List<string> Calls = new();

    public override void Update(float elapseSeconds, float realElapseSeconds) => Calls.Add("update " + GetType().Name);

    public override void Shutdown() => Calls.Add("shutdown " + GetType().Name);
}

public sealed class ModuleRegistryTests : FrameworkFixture
{
    public ModuleRegistryTests() => ProbeModule.Calls.Clear();

    [Fact]
    public void ModulesUpdateInPriorityOrderAndShutDownInReverse()
    {
        // Requested out of order on purpose.
        ModuleRegistry.Get<ILateProbe>();
        ModuleRegistry.Get<IMiddleProbe>();
        ModuleRegistry.Get<IEarlyProbe>();

        ModuleRegistry.Update(0.1f, 0.1f);
        ModuleRegistry.ShutdownAll();

        Assert.Equal(new[]
        {
            "update EarlyProbe", "update MiddleProbe", "update LateProbe",
            "shutdown LateProbe", "shutdown MiddleProbe", "shutdown EarlyProbe",
        }, ProbeModule.Calls);
        // Shutting down also empties the registry: Find no longer returns the module.
        Assert.Null(ModuleRegistry.Find<IEarlyProbe>());
    }

    [Fact]
    public void AModuleIsCreatedOnceOnFirstRequest()
    {
        // Find looks without creating, so it gives null until Get has made the module.
        Assert.Null(ModuleRegistry.Find<IMiddleProbe>());
        var first = ModuleRegistry.Get<IMiddleProbe>();
        Assert.Same(first, ModuleRegistry.Get<IMiddleProbe>());
        Assert.Same(first, ModuleRegistry.Find<IMiddleProbe>());
    }

    [Fact]
    public void TheFrameworkModulesUpdateInTheFrameOrder()
    {
        // Requested in reverse; the update order must still be state machines, procedures, events, object pools,
        // the Thing manager's default slot, network (so at shutdown things are hidden before pools release).
        ModuleRegistry.Get<Network.INetworkHub>();
        ModuleRegistry.Get<ObjectPools.IObjectPoolHub>();
        ModuleRegistry.Get<IMiddleProbe>();
        ModuleRegistry.Get<Events.IEventHub>();
        ModuleRegistry.Get<Procedures.IProcedureHub>();
        ModuleRegistry.Get<Fsm.IStateMachineHub>();

        // MiddleProbe marks the default slot: the pools come before it and the network after it.
        // Shutdown runs in reverse, so the network goes first and the pools outlast modules at the
        // default priority.
        Assert.Equal(new[] { "StateMachineHub", "ProcedureHub", "EventHub", "ObjectPoolHub", "MiddleProbe", "NetworkHub" },
            ModuleRegistry.Modules.Select(m => m.GetType().Name));
    }

    [Fact]
    public void ARegisteredFactoryWinsOverTheNamingRule()
    {
        // Made beforehand so that Same can prove the registry returned the factory's object.
        var made = new MadeByFactory();
        ModuleRegistry.Register<IFactoryProbe>(() => made);
        Assert.Same(made, ModuleRegistry.Get<IFactoryProbe>());
    }

    [Fact]
    public void MissingImplementationsAndNonInterfacesAreErrorsNamingTheType()
    {
        var missing = Assert.Throws<FrameworkException>(() => ModuleRegistry.Get<IUnmadeProbe>());
        Assert.Contains(nameof(IUnmadeProbe), missing.Message);
        // MiddleProbe is a usable module, but modules are requested by interface, so the class
        // itself is refused.
        Assert.Throws<FrameworkException>(() => ModuleRegistry.Get<MiddleProbe>());
    }

    [Fact]
    public void AFailingShutdownIsLoggedAndTheOthersStillShutDown()
    {
        // ThrowingModule has the default priority and EarlyProbe has 10, so in reverse order the
        // throwing one shuts down first. EarlyProbe's entry therefore proves that shutdown went on
        // after the exception.
        ModuleRegistry.Register<IFactoryProbe>(() => new ThrowingModule());
        ModuleRegistry.Get<IEarlyProbe>();
        ModuleRegistry.Get<IFactoryProbe>();
        ModuleRegistry.ShutdownAll();
        Assert.Contains("shutdown EarlyProbe", ProbeModule.Calls);
        Assert.Single(Log.Find(Logging.LogLevel.Error, "boom"));
    }

    private sealed class ThrowingModule : ModuleBase, IFactoryProbe
    {
        public override void Update(float elapseSeconds, float realElapseSeconds) { }
        public override void Shutdown() => throw new InvalidOperationException("boom");
    }
}
