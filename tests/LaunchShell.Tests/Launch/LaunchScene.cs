/*
 * Builds the JSON text of a launch scene from a few choices, so that a test states only what
 * differs from the defaults. ToJson assembles anonymous objects and serialises them; their member
 * names become the keys of the document, so renaming one changes the format. Most components go
 * through the local Add, which gives each its own child object and honours Without. The base
 * component and the entry component sit together on the parent object.
 */
using System.Text.Json;

namespace LaunchShell.Tests.Launch;

/// <summary>
/// Writes launch scene documents for tests: every framework component and the built-in components, as the shipped
/// scene has them, with the choices a test makes (resource mode, editor language, which components, entrance).
/// Template and dictionary references point at the app's shipped assets.
/// </summary>
public sealed record LaunchScene
{
    /// <summary>
    /// Short names, which ToJson prefixes with their namespace. Entrance, by contrast, must be a
    /// full type name.
    /// </summary>
    public static readonly string[] LaunchProcedures =
    {
        "ProcedureSplash", "ProcedureLaunch", "ProcedureCheckVersion", "ProcedureUpdateVersion", "ProcedureVerifyResources",
        "ProcedureCheckResources", "ProcedureUpdateResources", "ProcedureInitResources", "ProcedureLoadHotUpdate",
    };

    public string ResourceMode { get; init; } = "Package";
    public bool EditorResourceMode { get; init; }
    public string EditorLanguage { get; init; } = "Unspecified";
    /// <summary>
    /// The default is not one of LaunchProcedures, so ToJson appends it to the procedure list.
    /// </summary>
    public string Entrance { get; init; } = typeof(ToLaunch).FullName!;
    public string SplashTemplate { get; init; } = "Assets/GameMain/Splash/SplashVideo.template.json";
    /// <summary>
    /// Null leaves the "localizationTextAsset" field out of the scene altogether.
    /// </summary>
    public string? Dictionary { get; init; } = "Assets/GameMain/Localization/BuiltinDictionary.json";
    public string LocalizationHelper { get; init; } = "LaunchShell.Data.Localization.JsonLocalizationHelper";
    public bool WithBuildInfo { get; init; } = true;
    public string[] SoundGroups { get; init; } = { "Music", "Sound", "UISound" };

    /// <summary>Component types (full names) left out of the scene.</summary>
    public string[] Without { get; init; } = Array.Empty<string>();

    public string ToJson()
    {
        const string F = "LaunchShell.Framework.";
        var procedures = LaunchProcedures.Select(p => "LaunchShell.Launch.Procedures." + p).ToList();
        // The entrance must be among the listed procedures, but only once.
        // "LaunchShell.Launch.Procedures.ProcedureSplash" is already there and is not added again,
        // whereas a procedure of a test's own goes to the end.
        if (!procedures.Contains(Entrance)) procedures.Add(Entrance);
        // A dictionary is used because its keys can be absent; an anonymous object would write a
        // missing choice as an explicit null.
        var builtinData = new Dictionary<string, object?>();
        if (WithBuildInfo) builtinData["buildInfo"] = new { asset = "Assets/GameMain/Configs/BuildInfo.asset.json" };
        if (Dictionary is not null) builtinData["localizationTextAsset"] = new { asset = Dictionary };
        var children = new List<object>();
        void Add(string name, string type, object? fields = null)
        {
            // The comparison is by exact full type name, so a short or misspelt entry in Without
            // removes nothing. BaseComponent and AppEntry do not pass through here and cannot be
            // left out this way.
            if (Without.Contains(type)) return;
            // A component without settings gets no "fields" key at all. The cast to object gives
            // the two anonymous shapes a common type, and the serializer then writes each by its
            // run-time type.
            children.Add(new { name, components = new[] { fields is null ? (object)new { type } : new { type, fields } } });
        }
        Add("Config", F + "Components.ConfigComponent");
        Add("Data Node", F + "Components.DataNodeComponent");
        Add("Data Table", F + "Components.DataTableComponent");
        Add("Debugger", F + "Components.DebuggerComponent");
        Add("Download", F + "Download.DownloadComponent");
        Add("Entity", F + "Components.EntityComponent");
        Add("Event", F + "Events.EventComponent");
        Add("File System", F + "Components.FileSystemComponent");
        Add("FSM", F + "Fsm.StateMachineComponent");
        Add("Localization", F + "Localization.LocalizationComponent",
            new { localizationHelperTypeName = LocalizationHelper });
        Add("Network", F + "Network.NetworkComponent");
        Add("Object Pool", F + "ObjectPools.ObjectPoolComponent");
        Add("Procedure", F + "Procedures.ProcedureComponent", new { procedureTypeNames = procedures, entranceProcedureTypeName = Entrance });
        Add("Reference Pool", F + "Pooling.RecordPoolComponent");
        Add("Resource", F + "Resource.ResourceComponent", new { resourceMode = ResourceMode });
        Add("Scene", F + "Components.SceneComponent");
        Add("Setting", F + "Settings.SettingComponent");
        // Each group name is wrapped in an object of its own, so "Music" becomes {"name":"Music"}.
        Add("Sound", F + "Sound.SoundComponent", new { soundGroups = SoundGroups.Select(g => new { name = g }).ToArray() });
        Add("UI", F + "UI.UIComponent");
        Add("Web Request", F + "WebRequest.WebRequestComponent");
        Add("Builtin Data", "LaunchShell.Launch.BuiltinDataComponent", builtinData);
        Add("Splash", "LaunchShell.Interface.Splash.SplashComponent", new { splashTemplate = new { asset = SplashTemplate } });
        Add("Loading", "LaunchShell.Interface.Forms.LoadingComponent",
            new { loadingFormTemplate = new { asset = "Assets/GameMain/UI/BuiltinLoadingForm.template.json" } });
        Add("Waiting", "LaunchShell.Interface.Forms.WaitingComponent",
            new { waitingFormTemplate = new { asset = "Assets/GameMain/UI/WaitingForm.template.json" } });
        Add("Config Table", "LaunchShell.Data.Tables.ConfigTableComponent");
        Add("Hot Update", "LaunchShell.HotUpdate.HotUpdateComponent");
        // Names both helpers by type name as text; the JSON helper is the typed one, whatever the
        // test chooses.
        var baseComponent = new
        {
            type = F + "Components.BaseComponent",
            fields = new
            {
                editorResourceMode = EditorResourceMode,
                editorLanguage = EditorLanguage,
                versionHelperTypeName = "LaunchShell.Launch.BuildInfoVersionHelper",
                jsonHelperTypeName = "LaunchShell.Launch.TypedJsonHelper",
            },
        };
        var scene = new
        {
            objects = new object[]
            {
                new { name = "Main Camera", components = new[] { new { type = "LaunchShell.Engine.Camera", fields = new { IsMain = true } } } },
                new { name = "Launch Shell", components = new object[] { baseComponent, new { type = "LaunchShell.Launch.AppEntry" } }, children },
            },
        };
        // Default options keep the member names as spelled, which the mixed casing above ("IsMain"
        // beside "resourceMode") relies on.
        return JsonSerializer.Serialize(scene);
    }
}
