/*
 * Gives code without a reference to the scene one static place to reach the framework's and the
 * launch shell's components. The start step makes a single pass over the component registry and
 * stores each answer in the property of the matching type. Until that pass has run, the properties
 * are null, so callers either test for presence, as BuildInfoVersionHelper does, or must run
 * later. The setters are private, which leaves the start step as the sole writer.
 */
using LaunchShell.Data.Tables;
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Download;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Localization;
using LaunchShell.Framework.Network;
using LaunchShell.Framework.ObjectPools;
using LaunchShell.Framework.Procedures;
using LaunchShell.Framework.Resource;
using LaunchShell.Framework.Settings;
using LaunchShell.Framework.Sound;
using LaunchShell.Framework.UI;
using LaunchShell.Framework.WebRequest;
using LaunchShell.HotUpdate;
using LaunchShell.Interface.Forms;
using LaunchShell.Interface.Splash;

namespace LaunchShell.Launch;

/// <summary>
/// The system's static facade over the start scene's components. Its object's start step fills every property
/// from the framework's component registry, once; a component the scene lacks stays none.
/// </summary>
public sealed class AppEntry : Behaviour
{
    public static BaseComponent? Base { get; private set; }
    public static ConfigComponent? Config { get; private set; }
    public static DataNodeComponent? DataNode { get; private set; }
    public static DataTableComponent? DataTable { get; private set; }
    public static DebuggerComponent? Debugger { get; private set; }
    public static DownloadComponent? Download { get; private set; }
    public static EntityComponent? Entity { get; private set; }
    /// <summary>
    /// SplashComponent raises its start and end events through this property without a null check,
    /// so it has to be filled before a splash reports. With no splash template, the report comes
    /// inside SplashComponent.Show itself.
    /// </summary>
    public static EventComponent? Event { get; private set; }
    public static FileSystemComponent? FileSystem { get; private set; }
    public static StateMachineComponent? Fsm { get; private set; }
    /// <summary>
    /// BuiltinDataComponent parses its dictionary into this component; if it is absent, that ends
    /// in a warning and no text is loaded.
    /// </summary>
    public static LocalizationComponent? Localization { get; private set; }
    public static NetworkComponent? Network { get; private set; }
    public static ObjectPoolComponent? ObjectPool { get; private set; }
    public static ProcedureComponent? Procedure { get; private set; }
    public static ResourceComponent? Resource { get; private set; }
    public static SceneComponent? Scene { get; private set; }
    public static SettingComponent? Setting { get; private set; }
    public static SoundComponent? Sound { get; private set; }
    public static UIComponent? UI { get; private set; }
    public static WebRequestComponent? WebRequest { get; private set; }
    /// <summary>
    /// BuildInfoVersionHelper reads this on each query, so its answers change from the engine's
    /// version and 0 to the build's values once this is set and holds a build information asset.
    /// </summary>
    public static BuiltinDataComponent? BuiltinData { get; private set; }
    public static SplashComponent? Splash { get; private set; }
    public static LoadingComponent? Loading { get; private set; }
    public static WaitingComponent? Waiting { get; private set; }
    public static ConfigTableComponent? ConfigTable { get; private set; }
    public static HotUpdateComponent? HotUpdate { get; private set; }

    /// <summary>Shuts the framework down and ends the application.</summary>
    public static void Quit() => ComponentRegistry.Shutdown(ShutdownKind.Quit);

    /// <summary>
    /// Runs in the start step, not the create step, so a component must be in the registry by then
    /// to be found; one registered later is not picked up, since nothing here asks again.
    /// </summary>
    protected override void OnStarted() => InitBuiltinComponents();

    /// <summary>
    /// A new component needs both a property above and an assignment here. If the assignment is
    /// forgotten, the property stays null and nothing is logged, just as for a component the scene
    /// lacks. The order of the lines does not matter, as no lookup uses the result of another.
    /// </summary>
    private static void InitBuiltinComponents()
    {
        Base = ComponentRegistry.Get<BaseComponent>();
        Config = ComponentRegistry.Get<ConfigComponent>();
        DataNode = ComponentRegistry.Get<DataNodeComponent>();
        DataTable = ComponentRegistry.Get<DataTableComponent>();
        Debugger = ComponentRegistry.Get<DebuggerComponent>();
        Download = ComponentRegistry.Get<DownloadComponent>();
        Entity = ComponentRegistry.Get<EntityComponent>();
        Event = ComponentRegistry.Get<EventComponent>();
        FileSystem = ComponentRegistry.Get<FileSystemComponent>();
        Fsm = ComponentRegistry.Get<StateMachineComponent>();
        Localization = ComponentRegistry.Get<LocalizationComponent>();
        Network = ComponentRegistry.Get<NetworkComponent>();
        ObjectPool = ComponentRegistry.Get<ObjectPoolComponent>();
        Procedure = ComponentRegistry.Get<ProcedureComponent>();
        Resource = ComponentRegistry.Get<ResourceComponent>();
        Scene = ComponentRegistry.Get<SceneComponent>();
        Setting = ComponentRegistry.Get<SettingComponent>();
        Sound = ComponentRegistry.Get<SoundComponent>();
        UI = ComponentRegistry.Get<UIComponent>();
        WebRequest = ComponentRegistry.Get<WebRequestComponent>();
        BuiltinData = ComponentRegistry.Get<BuiltinDataComponent>();
        Splash = ComponentRegistry.Get<SplashComponent>();
        Loading = ComponentRegistry.Get<LoadingComponent>();
        Waiting = ComponentRegistry.Get<WaitingComponent>();
        ConfigTable = ComponentRegistry.Get<ConfigTableComponent>();
        HotUpdate = ComponentRegistry.Get<HotUpdateComponent>();
    }
}
