/*
 * Gives each test a fresh temporary folder, clean framework statics and a Stage whose scene is
 * composed as JSON. A derived test first writes images and lists under Root. In package mode it
 * then calls Pack, because Build copies PublicKey into the resource component. Build loads the
 * scene, runs one frame and shows the splash; from then on the AppEntry properties behind Loader,
 * DecodeWith and EndSplash can be used. Run and Settle move the frames on, and Log and EngineLines
 * collect what was reported. Dispose takes the stage down before it resets the statics and deletes
 * the folder.
 */
using System.Text.Json;
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Resource;
using LaunchShell.HotUpdate;
using LaunchShell.Launch;
using LaunchShell.Packer;
using LaunchShell.Services.Ads;
using LaunchShell.Services.Metadata;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>
/// The launch shell's start scene reduced to what hot-update loading touches: base, event and resource components, the
/// splash (a <see cref="ManualSplash"/>), the waiting form, the loader and the facade; optionally the procedure
/// component. Assets live in a folder of the test's own; package mode packs them as a build would.
/// </summary>
public abstract class HotUpdateFixture : IDisposable
{
    /// <summary>
    /// Asset paths, relative to Root and ending in a slash. The load events carry them whole, so
    /// LoadRecorder strips these same prefixes and expected log lines are built from them.
    /// </summary>
    public const string HotUpdateDir = "Assets/GameMain/Dlls/HotUpdate/";
    public const string MetadataDir = "Assets/GameMain/Dlls/Metadata/";

    /// <summary>
    /// One resource takes in the whole Dlls folder, so the HotUpdate and Metadata images beneath it
    /// are packed together.
    /// </summary>
    private const string Collection = """
        { "builtInGroup": "BuiltIn", "resources": [ { "name": "GameMain/Dlls", "groups": ["BuiltIn"], "assets": ["Assets/GameMain/Dlls/"] } ] }
        """;

    /// <summary>
    /// Pack chooses this by whether the Things folder exists under Root, not by SceneSetup.Things,
    /// so a test that wants both must write the templates and set the flag.
    /// </summary>
    private const string CollectionWithThings = """
        { "builtInGroup": "BuiltIn", "resources": [ { "name": "GameMain/Dlls", "groups": ["BuiltIn"], "assets": ["Assets/GameMain/Dlls/"] },
          { "name": "GameMain/Things", "groups": ["BuiltIn"], "assets": ["Assets/GameMain/Things/"] } ] }
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was there
    /// before the constructor puts its own in place. Dispose puts it back.
    /// </summary>
    private readonly Action<EngineLogLevel, string> m_PreviousEngineSink = EngineLog.Sink;

    /// <summary>
    /// Runs before the derived test's body. Root, Log and EngineLines are already set by their
    /// initialisers, which the lines below depend on.
    /// </summary>
    protected HotUpdateFixture()
    {
        // These classes keep static state that outlives a test, so it is reset here as well as in
        // Dispose; a test that did not clean up cannot then affect this one.
        FrameworkState.Reset();
        AdService.Reset();
        MetadataImageRuntime.Reset();
        GameProbe.Reset();
        Logger.Sink = Log;
        // The lock keeps the list intact if lines arrive from worker threads at the same time.
        EngineLog.Sink = (level, text) => { lock (EngineLines) EngineLines.Add((level, text)); };
        Stage = new Stage(new ManualClock());
        // Both folders lie under Root, so two tests cannot see each other's packages or saved
        // data, and deleting Root removes them too.
        Stage.Environment.UserDataFolder = Path.Combine(Root, "UserData");
        Stage.Environment.PackagedFolder = Path.Combine(Root, "Packaged");
        Stage.Assets.Root = Root;
        // Build's splash component names this template by asset path. Its component is
        // ManualSplash, so the splash lasts until EndSplash is called.
        WriteAsset("Assets/Test/Splash.template.json", """
            { "objects": [ { "name": "Splash", "components": [ { "type": "LaunchShell.Tests.HotUpdate.ManualSplash" } ] } ] }
            """);
        // The object names matter: the fields refer to the children by path, and tests find the
        // progress text at Waiting/WaitingForm/ProgressText.
        WriteAsset("Assets/Test/WaitingForm.template.json", """
            { "objects": [ { "name": "WaitingForm", "rect": {},
                "components": [ { "type": "LaunchShell.Interface.Forms.WaitingForm",
                                  "fields": { "progressText": { "component": "WaitingForm/ProgressText" }, "bg": { "object": "WaitingForm/Background" } } } ],
                "children": [ { "name": "Background", "rect": {} }, { "name": "ProgressText", "rect": {}, "components": [ { "type": "LaunchShell.Engine.Text" } ] } ] } ] }
            """);
    }

    protected Stage Stage { get; }

    protected CaptureLogSink Log { get; } = new();

    protected List<(EngineLogLevel Level, string Text)> EngineLines { get; } = new();

    /// <summary>
    /// A new, uniquely named folder for each test instance; it stands for the project folder, so
    /// asset paths such as "Assets/Test/..." are joined to it.
    /// </summary>
    protected string Root { get; } = Directory.CreateTempSubdirectory("launchshell-hotupdate-").FullName;

    /// <summary>
    /// Null until Build has run the scene's first frame, so use it only after that.
    /// </summary>
    protected HotUpdateComponent Loader => AppEntry.HotUpdate!;

    /// <summary>The public key of the last pack.</summary>
    protected string PublicKey { get; private set; } = string.Empty;

    protected void WriteAsset(string assetPath, string text) => WriteAsset(assetPath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing folders and overwrites an existing file. For example,
    /// WriteHotUpdate("A.dll", bytes) ends up at Root/Assets/GameMain/Dlls/HotUpdate/A.dll.bytes.
    /// </summary>
    protected void WriteAsset(string assetPath, byte[] bytes)
    {
        var full = Path.Combine(Root, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    protected void WriteHotUpdate(string dllName, byte[] bytes) => WriteAsset(HotUpdateDir + dllName + ".bytes", bytes);

    protected void WriteMetadata(string dllName, byte[] bytes) => WriteAsset(MetadataDir + dllName + ".bytes", bytes);

    /// <summary>Both list assets, as JSON arrays (or any other text); none leaves a list out.</summary>
    protected void WriteLists(string? metadataList, string? hotUpdateList)
    {
        // Null means no file is written, which is how a test gets a missing list. The text "null"
        // is different: it writes a file whose JSON value is null.
        if (metadataList is not null) WriteAsset(Constant.HotUpdate.MetadataListFilePath, metadataList);
        if (hotUpdateList is not null) WriteAsset(Constant.HotUpdate.ListFilePath, hotUpdateList);
    }

    /// <summary>
    /// ListOf("A.dll", "B.dll") gives ["A.dll","B.dll"], and no arguments give [], a valid empty
    /// list.
    /// </summary>
    protected static string ListOf(params string[] names) => JsonSerializer.Serialize(names);

    /// <summary>Packs Assets/GameMain/Dlls into the packaged folder, as the build does for package mode.</summary>
    protected void Pack()
    {
        // Thing templates, when a test wrote some, go into a resource of their own as the app's build packs them.
        File.WriteAllText(Path.Combine(Root, "ResourceCollection.json"),
            Directory.Exists(Path.Combine(Root, "Assets/GameMain/Things")) ? CollectionWithThings : Collection);
        // Reads what is on disk at this moment, so assets written later are not in the package.
        // CreateKey goes with a key path under Root, which keeps the key pair local to the test.
        var result = ResourcePacker.Pack(new PackerOptions
        {
            AssetsPath = Path.Combine(Root, "Assets"),
            CollectionPath = Path.Combine(Root, "ResourceCollection.json"),
            PackagedPath = Stage.Environment.PackagedFolder,
            UpdatePath = Path.Combine(Root, "update"),
            KeyPath = Path.Combine(Root, "obj", "versionlist-key.pem"),
            CreateKey = true,
            InternalResourceVersion = 1,
            GameVersion = "1.0.0",
            InternalGameVersion = 1,
        }, TextWriter.Null);
        // Build puts this key into the scene, so Pack has to come before Build in package mode.
        PublicKey = result.PublicKeyPem;
    }

    /// <summary>How the scene is set up.</summary>
    protected sealed record SceneSetup
    {
        /// <summary>
        /// When true, tests skip Pack, because assets are then read straight from the files under
        /// Root.
        /// </summary>
        public bool EditorResourceMode { get; init; }

        /// <summary>Names the procedures and the entrance; none leaves the procedure component out.</summary>
        public string[]? Procedures { get; init; }

        public string[] ComponentTypeNames { get; init; } = Array.Empty<string>();

        /// <summary>
        /// Written into the scene as text; the metadata tests use "SuperSet" and "Consistent",
        /// which come out as the ImageMatchMode values of those names.
        /// </summary>
        public string HomologousImageMode { get; init; } = "SuperSet";

        /// <summary>The loader's object sits under "Launch Shell/Builtin" unless this says it is at the root.</summary>
        public bool LoaderAtRoot { get; init; }

        /// <summary>Adds the object-pool component and the Thing component with the start scene's groups.</summary>
        public bool Things { get; init; }
    }

    /// <summary>Loads the scene and runs its first frame, so the facade is filled (and the entrance entered, with procedures).</summary>
    protected void Build(SceneSetup setup)
    {
        // Anonymous types are serialised with their member names unchanged, so the names under
        // fields must match the component's field names exactly, including prefixes such as
        // m_ThingGroups.
        var loader = new
        {
            name = "Hot Update",
            components = new object[]
            {
                new
                {
                    type = "LaunchShell.HotUpdate.HotUpdateComponent",
                    fields = new { componentTypeNames = setup.ComponentTypeNames, homologousImageMode = setup.HomologousImageMode },
                },
            },
        };
        var framework = new List<object>
        {
            Node("Event", "LaunchShell.Framework.Events.EventComponent"),
            new
            {
                name = "Resource",
                components = new object[]
                {
                    new { type = "LaunchShell.Framework.Resource.ResourceComponent", fields = new { resourceMode = "Package", publicKey = PublicKey } },
                },
            },
        };
        if (setup.Things)
        {
            framework.Add(Node("Object Pool", "LaunchShell.Framework.ObjectPools.ObjectPoolComponent"));
            framework.Add(new
            {
                name = "Thing",
                components = new object[]
                {
                    new
                    {
                        type = "LaunchShell.Things.Runtime.ThingComponent",
                        fields = new { m_ThingGroups = new object[] { new { m_Name = "Actor" }, new { m_Name = "Effect", m_InstanceCapacity = 32 } } },
                    },
                },
            });
        }
        // Without procedures nothing drives the loader by itself, so the metadata tests can call
        // it directly.
        if (setup.Procedures is { } procedures)
        {
            framework.Add(new
            {
                name = "Procedure",
                components = new object[]
                {
                    new
                    {
                        // The first name is the entrance, so the array must not be empty; an empty
                        // one would throw here.
                        type = "LaunchShell.Framework.Procedures.ProcedureComponent",
                        fields = new { procedureTypeNames = procedures, entranceProcedureTypeName = procedures[0] },
                    },
                },
            });
        }
        var builtin = new List<object>
        {
            new
            {
                name = "Splash",
                components = new object[]
                {
                    new { type = "LaunchShell.Interface.Splash.SplashComponent", fields = new { splashTemplate = new { asset = "Assets/Test/Splash.template.json" } } },
                },
            },
            new
            {
                name = "Waiting",
                components = new object[]
                {
                    new { type = "LaunchShell.Interface.Forms.WaitingComponent", fields = new { waitingFormTemplate = new { asset = "Assets/Test/WaitingForm.template.json" } } },
                },
            },
        };
        // The loader goes into exactly one place: here under Builtin, or below as a root object of
        // its own.
        if (!setup.LoaderAtRoot) builtin.Add(loader);
        var objects = new List<object>
        {
            new
            {
                name = "Launch Shell",
                components = new object[]
                {
                    new
                    {
                        type = "LaunchShell.Framework.Components.BaseComponent",
                        fields = new { editorResourceMode = setup.EditorResourceMode, jsonHelperTypeName = "LaunchShell.Launch.TypedJsonHelper" },
                    },
                    new { type = "LaunchShell.Launch.AppEntry" },
                },
                children = new object[] { new { name = "Framework", children = framework }, new { name = "Builtin", children = builtin } },
            },
        };
        if (setup.LoaderAtRoot) objects.Add(loader);
        // Serialised only now, after the lists have been filled: framework and builtin are still
        // being added to until this point.
        Stage.LoadScene(SceneDocument.Parse(JsonSerializer.Serialize(new { objects }), "HotUpdate.scene.json"));
        // This frame fills the AppEntry properties; the next line would fail on a null Splash
        // without it.
        Stage.RunFrame();
        AppEntry.Splash!.Show();
    }

    /// <summary>
    /// An object with a single component and no field values, for components that need no settings
    /// from the scene.
    /// </summary>
    private static object Node(string name, string type) => new { name, components = new object[] { new { type } } };

    /// <summary>Replaces the asset decoder of whichever loader serves assets now (editor helper or resource module).</summary>
    protected void DecodeWith(IAssetDecoder decoder)
    {
        // Call after Build and before the asset in question is read, since a decoder set later
        // cannot change what was already decoded. A non-null editor helper marks editor resource
        // mode; otherwise the resource module does the loading.
        if (AppEntry.Resource!.EditorResourceHelper is { } helper) helper.SetAssetDecoder(decoder);
        else ((ResourceManager)ModuleRegistry.Get<IResourceManager>()).SetAssetDecoder(decoder);
    }

    /// <summary>
    /// Showing is set when the splash is created, so Build must have run. The call reaches the end
    /// callback directly, without waiting for a frame.
    /// </summary>
    protected void EndSplash() => ManualSplash.Showing!.End();

    /// <summary>
    /// Returns whether the condition came true within maxFrames, so callers assert the result;
    /// ignoring it would hide a timeout.
    /// </summary>
    protected bool Run(Func<bool> condition, int maxFrames = 3000) => Stage.RunUntil(condition, maxFrames, 30);

    /// <summary>Steps frames (letting worker-thread reads complete), for checking that something does not happen.</summary>
    protected void Settle(int frames = 200) => Stage.RunUntil(static () => false, frames, 10);

    /// <summary>
    /// Entries of exactly this level, in logged order; a higher level is not included.
    /// </summary>
    protected string[] Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    public virtual void Dispose()
    {
        // The stage goes first, so that objects being destroyed still find the framework state
        // they clean up against.
        Stage.Dispose();
        FrameworkState.Reset();
        AdService.Reset();
        MetadataImageRuntime.Reset();
        EngineLog.Sink = m_PreviousEngineSink;
        // Comes last, and a failed delete is tolerated so that a leftover temporary file does not
        // fail a test that passed.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { /* a worker may still hold a file */ }
    }
}
