/*
 * Checks how components enter and leave the static ComponentRegistry, and what its Shutdown does
 * for each kind. Adding a component to a SceneObject registers it, and destroying the object or
 * shutting down takes it out again. The quit test follows a whole run: a procedure is entered on a
 * frame, then Shutdown leaves and destroys it before the registry, the modules and the environment
 * are checked.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Procedures;

namespace LaunchShell.Framework.Tests;

public class ProbeComponent : ComponentBase { }

/// <summary>
/// Exists to show that a lookup of the base type does not find a derived component.
/// </summary>
public sealed class DerivedProbeComponent : ProbeComponent { }

public sealed class ComponentRegistryTests : FrameworkFixture
{
    [Fact]
    public void ComponentsRegisterAtCreationAndAreFoundByExactTypeOnly()
    {
        var obj = new SceneObject("Framework");
        Assert.Null(ComponentRegistry.Get<ProbeComponent>());
        var derived = obj.AddBehaviour<DerivedProbeComponent>();

        Assert.Same(derived, ComponentRegistry.Get<DerivedProbeComponent>());
        Assert.Null(ComponentRegistry.Get<ProbeComponent>());

        var plain = obj.AddBehaviour<ProbeComponent>();
        Assert.Same(plain, ComponentRegistry.Get<ProbeComponent>());
        // The registry can also be asked by full type name, and must give the same instance.
        Assert.Same(plain, ComponentRegistry.Get(typeof(ProbeComponent).FullName!));
    }

    [Fact]
    public void EveryFrameworkComponentRegistersAndIsFound()
    {
        // Kept by hand, so a new framework component is covered only once it is added here.
        var types = new[]
        {
            typeof(BaseComponent), typeof(ConfigComponent), typeof(DataNodeComponent), typeof(DataTableComponent),
            typeof(DebuggerComponent), typeof(EntityComponent), typeof(EventComponent), typeof(FileSystemComponent),
            typeof(StateMachineComponent), typeof(Localization.LocalizationComponent), typeof(Network.NetworkComponent),
            typeof(ObjectPools.ObjectPoolComponent), typeof(ProcedureComponent), typeof(SceneComponent),
            typeof(Settings.SettingComponent), typeof(Sound.SoundComponent), typeof(UI.UIComponent),
            typeof(Pooling.RecordPoolComponent),
        };
        var obj = new SceneObject("Framework");
        // The components are added inside one build, so the lookups below run when the whole set
        // is in place, whatever the order of the list.
        Stage.BeginBuild();
        foreach (var type in types) obj.AddBehaviour(type);
        Stage.EndBuild(obj);

        foreach (var type in types) Assert.IsType(type, ComponentRegistry.Get(type));
    }

    [Fact]
    public void ASecondLiveComponentOfATypeIsRefusedWithAnError()
    {
        var first = new SceneObject("a").AddBehaviour<ProbeComponent>();
        // The refusal does not throw. It leaves the first component registered and writes one
        // error that names the type.
        new SceneObject("b").AddBehaviour<ProbeComponent>();
        Assert.Same(first, ComponentRegistry.Get<ProbeComponent>());
        Assert.Single(Log.Find(LogLevel.Error, nameof(ProbeComponent)));
    }

    [Fact]
    public void ADestroyedComponentIsNoLongerFound()
    {
        var obj = new SceneObject("a");
        obj.AddBehaviour<ProbeComponent>();
        SceneObject.Destroy(obj);
        // Destroy is followed by a frame before the lookup, since it only requests the
        // destruction.
        Stage.RunFrame();
        Assert.Null(ComponentRegistry.Get<ProbeComponent>());
    }

    private sealed class RecordingProcedure : Procedure
    {
        /// <summary>
        /// Static because the framework creates the procedure from its type name, which leaves the
        /// test no instance to ask. The test that uses it must clear it first.
        /// </summary>
        public static readonly List<string> Calls = new();
        protected override void OnEnter(IStateMachine<IProcedureHub> procedureOwner) => Calls.Add("enter");
        protected override void OnLeave(IStateMachine<IProcedureHub> procedureOwner, bool isShutdown) => Calls.Add($"leave {isShutdown}");
        protected override void OnDestroy(IStateMachine<IProcedureHub> procedureOwner) => Calls.Add("destroy");
    }

    [Fact]
    public void QuitLeavesTheProcedureShutsDownDestroysTheBaseClearsTheRegistryAndQuits()
    {
        RecordingProcedure.Calls.Clear();
        var root = new SceneObject("Framework");
        root.AddBehaviour<BaseComponent>();
        root.AddBehaviour<EventComponent>();
        AddConfigured<ProcedureComponent>(root, p =>
        {
            // The entrance procedure is named twice: once in the list of procedures to create and
            // once as the one to start with.
            p.ProcedureTypeNames = new[] { typeof(RecordingProcedure).FullName! };
            p.EntranceProcedureTypeName = typeof(RecordingProcedure).FullName!;
        });
        // The entrance procedure has been entered once this frame is over, and the "enter" it
        // recorded stays first in the list checked after the shutdown.
        Stage.RunFrame();
        Assert.Equal(new[] { "enter" }, RecordingProcedure.Calls);

        ComponentRegistry.Shutdown(ShutdownKind.Quit);

        // "leave True" shows that OnLeave was told of the shutdown, and that leaving comes before
        // destroying.
        Assert.Equal(new[] { "enter", "leave True", "destroy" }, RecordingProcedure.Calls);
        Assert.True(Log.Contains(LogLevel.Info, "Shutdown framework (Quit)..."));
        // No frame runs after the shutdown, so only the request to destroy the root can be
        // checked, not its completion.
        Assert.True(root.IsDestroyRequested);
        Assert.Empty(ComponentRegistry.Components);
        Assert.Empty(Modules.ModuleRegistry.Modules);
        Assert.True(Stage.Environment.QuitRequested);
    }

    /// <summary>
    /// None neither quits nor restarts, and Restart calls the handler without asking the
    /// environment to quit. Both still remove BaseComponent from the registry.
    /// </summary>
    [Theory]
    [InlineData(ShutdownKind.None, false, false)]
    [InlineData(ShutdownKind.Restart, false, true)]
    public void OtherShutdownKindsDoNotQuit(ShutdownKind kind, bool quits, bool restarts)
    {
        bool restarted = false;
        ComponentRegistry.RestartHandler = () => restarted = true;
        new SceneObject("Framework").AddBehaviour<BaseComponent>();
        ComponentRegistry.Shutdown(kind);
        Assert.Equal(quits, Stage.Environment.QuitRequested);
        Assert.Equal(restarts, restarted);
        Assert.Null(ComponentRegistry.Get<BaseComponent>());
    }
}
