using System.Text.Json;
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Procedures;
using LaunchShell.Framework.Resource;
using LaunchShell.Framework.Utilities;
using LaunchShell.Interface.Forms;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;
using LaunchShell.Services.Dialogs;
using LaunchShell.UpdateServer;

namespace LaunchShell.Tests.Launch.VersionCheck;

/// <summary>
/// A headless launch from the version check on: the framework components the update procedures use, the two forms,
/// a test entrance that sets the named data and hands over to the procedure under test, real folders (packaged,
/// read-write, update) and, when asked, an update server on 127.0.0.1. Every procedure the launch passes through is
/// recorded once per frame, with the pass it belongs to.
/// </summary>
public abstract class UpdateLaunchFixture : IDisposable
{
    /// <summary>The localized texts the procedures look up; the tips show every argument.</summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["ForceUpdate.Title"] = "FU title",
        ["ForceUpdate.Message"] = "FU message",
        ["ForceUpdate.UpdateButton"] = "FU update",
        ["ForceUpdate.QuitButton"] = "FU quit",
        ["UpdateResourceViaCarrierDataNetwork.Title"] = "CN title",
        ["UpdateResourceViaCarrierDataNetwork.Message"] = "CN message",
        ["UpdateResourceViaCarrierDataNetwork.UpdateButton"] = "CN update",
        ["UpdateResourceViaCarrierDataNetwork.QuitButton"] = "CN quit",
        ["UpdateResource.Tips"] = "{0}|{1}|{2}|{3}|{4:0.####}|{5}",
    };

    public const string GameVersion = "1.4.0-beta";
    public const string AndroidStoreUrl = "https://store.example.com/game/android";

    private readonly Action<EngineLogLevel, string> m_PreviousEngineSink = EngineLog.Sink;
    private StaticUpdateServer? m_Server;

    protected UpdateLaunchFixture()
    {
        FrameworkState.Reset();
        NativeDialog.Reset();
        TestEntranceProcedure.Reset();
        Logger.Sink = Log;
        EngineLog.Sink = (level, text) => { lock (EngineLines) EngineLines.Add((level, text)); };
        Stage = NewStage();
        Directory.CreateDirectory(PackagedPath);
        Directory.CreateDirectory(UpdatePath);
        foreach (var template in new[] { "BuiltinLoadingForm", "WaitingForm" })
        {
            var asset = $"Assets/GameMain/UI/{template}.template.json";
            var target = Path.Combine(AppAssetRoot, asset);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(ShippedAppFolder, asset), target);
        }
        Game = new SampleGame(Path.Combine(Root, "project"));
    }

    protected Stage Stage { get; private set; }

    protected CaptureLogSink Log { get; } = new();

    protected List<(EngineLogLevel Level, string Text)> EngineLines { get; } = new();

    protected SampleGame Game { get; }

    protected string Root { get; } = Directory.CreateTempSubdirectory("launchshell-update-").FullName;

    /// <summary>The stage's asset root: the scene, build information and form templates.</summary>
    protected string AppAssetRoot => Path.Combine(Root, "app");

    /// <summary>The packaged folder shipped with the app; its version.txt is the packaged document.</summary>
    protected string PackagedPath => Path.Combine(Root, "Packaged");

    protected string DataPath => Path.Combine(Root, "data");

    protected string ReadWritePath => Path.Combine(DataPath, ResourceComponent.ReadWriteFolderName);

    /// <summary>What the update server serves.</summary>
    protected string UpdatePath => Path.Combine(Root, "update");

    protected string CachedVersionPath => Path.Combine(ReadWritePath, "version.txt");

    protected string PackagedVersionPath => Path.Combine(PackagedPath, "version.txt");

    /// <summary>The packaged document's address as the packaged pass requests it.</summary>
    protected string PackagedVersionUri => PathText.GetRemotePath(PackagedVersionPath)!;

    protected StaticUpdateServer Server => m_Server ?? throw new InvalidOperationException("The update server is not started.");

    /// <summary>Procedures in the order the launch went through them, one entry per stay ("CheckVersion remote").</summary>
    protected List<string> Visited { get; } = new();

    protected IStateMachine<IProcedureHub> Fsm => ModuleRegistry.Get<IProcedureHub>().StateMachine!;

    protected Procedure? Current => ModuleRegistry.Get<IProcedureHub>().CurrentProcedure;

    internal static string ShippedAppFolder => FindAppFolder();

    private static string FindAppFolder([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "")
    {
        // The test's output lies below the repository; failing that, this source file does.
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile)! })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "LaunchShell.slnx"))) return Path.Combine(dir.FullName, "app");
        throw new InvalidOperationException($"No LaunchShell.slnx above '{AppContext.BaseDirectory}'.");
    }

    private Stage NewStage()
    {
        var stage = new Stage(new ManualClock());
        stage.Types.AddLookup(name => TypeLookup.GetType(name));
        stage.Environment.UserDataFolder = DataPath;
        stage.Environment.PackagedFolder = PackagedPath;
        stage.Environment.Platform = AppPlatform.LinuxDesktop;
        stage.Environment.NetworkAccess = NetworkKind.LocalArea;
        stage.Assets.Root = AppAssetRoot;
        return stage;
    }

    /// <summary>Ends this launch as the application would end, and starts a fresh stage on the same folders and server.</summary>
    protected void Relaunch()
    {
        Stage.FrameEnded -= RecordProcedure;
        ModuleRegistry.Find<IProcedureHub>()?.Shutdown();
        Stage.Dispose();
        FrameworkState.Reset();
        NativeDialog.Reset();
        Logger.Sink = Log;
        Log.Clear();
        Visited.Clear();
        Stage = NewStage();
    }

    /// <summary>
    /// The usual update situation: the app ships resource version 1, the server (started here) has version 2 with a
    /// changed config and the music. Answers the server's version document.
    /// </summary>
    protected VersionDocument PrepareNewerServerVersion()
    {
        Game.Pack(1, PackagedPath, Path.Combine(Root, "update-v1"));
        Game.Revise(2);
        StartServer();
        return Game.Pack(2, Path.Combine(Root, "packaged-v2"), UpdatePath, updatePrefix: Server.BaseAddress.AbsoluteUri);
    }

    /// <summary>The served path of a resource file of the update folder ("/GameMain/Music.1a2b3c4d.dat").</summary>
    protected string ServedResourcePath(string resourceName)
    {
        var folder = Path.Combine(UpdatePath, Path.GetDirectoryName(resourceName)!);
        var file = Assert.Single(Directory.GetFiles(folder, Path.GetFileName(resourceName) + ".*.dat"));
        return "/" + Path.GetRelativePath(UpdatePath, file).Replace('\\', '/');
    }

    protected void StartServer() => m_Server = StaticUpdateServer.StartAsync(UpdatePath).GetAwaiter().GetResult();

    /// <summary>A file below the update folder, as the server serves it.</summary>
    protected string ServedUri(string name) => Server.UriOf(name);

    protected void WriteServed(string name, string text) => File.WriteAllText(Path.Combine(UpdatePath, name), text);

    protected static string Document(int resourceVersion, string? gameVersion = GameVersion, bool force = false, string? prefix = null,
        VersionDocument? list = null)
        => JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["ForceUpdateGame"] = force,
            ["LatestGameVersion"] = gameVersion,
            ["InternalGameVersion"] = 1,
            ["InternalResourceVersion"] = resourceVersion,
            ["UpdatePrefixUri"] = prefix,
            ["VersionListLength"] = list?.VersionListLength ?? 0,
            ["VersionListHashCode"] = list?.VersionListHashCode ?? 0,
            ["VersionListCompressedLength"] = list?.VersionListCompressedLength ?? 0,
            ["VersionListCompressedHashCode"] = list?.VersionListCompressedHashCode ?? 0,
        });

    /// <summary>
    /// Puts a signed, complete version list of that resource version (no resources) into the read-write folder, as a
    /// finished earlier launch would have left it. Answers the public key that checks it.
    /// </summary>
    protected static string InstallVersionList(string readWritePath, int resourceVersion)
    {
        using var key = VersionListKeys.Create();
        Directory.CreateDirectory(readWritePath);
        var bytes = VersionListCodec.Encode(new VersionList(resourceVersion, GameVersion, false, Array.Empty<VersionListResource>()), key);
        File.WriteAllBytes(Path.Combine(readWritePath, ResourceNames.ReadWriteVersionListFileName), bytes);
        return VersionListKeys.ExportPublicKeyPem(key);
    }

    /// <summary>
    /// Builds the scene. The test entrance hands over to <paramref name="next"/> (the version check by default) after
    /// setting "CheckRemote" to <paramref name="checkRemote"/> and running <paramref name="prepare"/>.
    /// </summary>
    protected void BuildScene(string checkVersionUrl, string publicKey, bool? checkRemote = false, Type? next = null,
        ResourceMode mode = ResourceMode.Updatable, int updateRetryCount = 2, Action<IStateMachine<IProcedureHub>>? prepare = null)
    {
        TestEntranceProcedure.Next = next ?? typeof(ProcedureCheckVersion);
        TestEntranceProcedure.Prepare = fsm =>
        {
            if (checkRemote is { } remote) fsm.SetData<BoolData>("CheckRemote", remote);
            prepare?.Invoke(fsm);
        };
        WriteAsset("Assets/GameMain/Configs/BuildInfo.asset.json", $$"""
            { "type": "LaunchShell.Launch.BuildInfo", "fields": {
                "gameVersion": "{{GameVersion}}", "internalGameVersion": 1,
                "checkVersionUrl": {{JsonSerializer.Serialize(checkVersionUrl)}},
                "windowsAppUrl": "https://store.example.com/game/windows", "macOSAppUrl": "https://store.example.com/game/macos",
                "iOSAppUrl": "https://store.example.com/game/ios", "androidAppUrl": "{{AndroidStoreUrl}}" } }
            """);
        var procedures = string.Join(", ", new[]
        {
            typeof(TestEntranceProcedure).FullName!,
            "LaunchShell.Launch.Procedures.ProcedureCheckVersion", "LaunchShell.Launch.Procedures.ProcedureUpdateVersion",
            "LaunchShell.Launch.Procedures.ProcedureVerifyResources", "LaunchShell.Launch.Procedures.ProcedureCheckResources",
            "LaunchShell.Launch.Procedures.ProcedureUpdateResources", "LaunchShell.Launch.Procedures.ProcedureInitResources",
            "LaunchShell.Launch.Procedures.ProcedureLoadHotUpdate",
        }.Select(n => JsonSerializer.Serialize(n)));
        WriteAsset("Assets/Scenes/Update.scene.json", $$"""
            { "objects": [
              { "name": "Main Camera", "components": [ { "type": "LaunchShell.Engine.Camera", "fields": { "IsMain": true } } ] },
              { "name": "Launch", "components": [
                  { "type": "LaunchShell.Framework.Components.BaseComponent", "fields": {
                      "versionHelperTypeName": "LaunchShell.Launch.BuildInfoVersionHelper",
                      "jsonHelperTypeName": "LaunchShell.Launch.TypedJsonHelper" } },
                  { "type": "LaunchShell.Launch.AppEntry" } ],
                "children": [
                  { "name": "Event", "components": [ { "type": "LaunchShell.Framework.Events.EventComponent" } ] },
                  { "name": "Web Request", "components": [ { "type": "LaunchShell.Framework.WebRequest.WebRequestComponent" } ] },
                  { "name": "Download", "components": [ { "type": "LaunchShell.Framework.Download.DownloadComponent" } ] },
                  { "name": "Resource", "components": [ { "type": "LaunchShell.Framework.Resource.ResourceComponent", "fields": {
                      "resourceMode": "{{mode}}", "updateRetryCount": {{updateRetryCount}},
                      "publicKey": {{JsonSerializer.Serialize(publicKey)}} } } ] },
                  { "name": "Localization", "components": [ { "type": "LaunchShell.Framework.Localization.LocalizationComponent" } ] },
                  { "name": "Procedure", "components": [ { "type": "LaunchShell.Framework.Procedures.ProcedureComponent", "fields": {
                      "procedureTypeNames": [ {{procedures}} ],
                      "entranceProcedureTypeName": {{JsonSerializer.Serialize(typeof(TestEntranceProcedure).FullName)}} } } ] },
                  { "name": "Builtin Data", "components": [ { "type": "LaunchShell.Launch.BuiltinDataComponent", "fields": {
                      "buildInfo": { "asset": "Assets/GameMain/Configs/BuildInfo.asset.json" } } } ] },
                  { "name": "Loading", "components": [ { "type": "LaunchShell.Interface.Forms.LoadingComponent", "fields": {
                      "loadingFormTemplate": { "asset": "Assets/GameMain/UI/BuiltinLoadingForm.template.json" } } } ] },
                  { "name": "Waiting", "components": [ { "type": "LaunchShell.Interface.Forms.WaitingComponent", "fields": {
                      "waitingFormTemplate": { "asset": "Assets/GameMain/UI/WaitingForm.template.json" } } } ] },
                  { "name": "Splash", "components": [ { "type": "LaunchShell.Interface.Splash.SplashComponent" } ] },
                  { "name": "Hot Update", "components": [ { "type": "LaunchShell.HotUpdate.HotUpdateComponent" } ] }
                ] }
            ] }
            """);
        Stage.LoadScene("Assets/Scenes/Update.scene.json");
        var localization = Stage.Find("Launch/Localization")!.GetBehaviour<LaunchShell.Framework.Localization.LocalizationComponent>()!;
        foreach (var (key, text) in Texts) localization.AddRawText(key, text);
        Stage.FrameEnded += RecordProcedure;
    }

    /// <summary>Steps frames until the condition holds; real I/O completes meanwhile.</summary>
    protected bool Run(Func<bool> condition, double maxSeconds = 30) => Stage.RunUntil(condition, maxFrames: 2_000_000, maxSeconds: maxSeconds);

    /// <summary>Steps frames until the launch has entered that procedure (and, when given, is in that pass).</summary>
    protected void RunTo<T>(bool? remote = null, double maxSeconds = 30) where T : Procedure
    {
        bool reached = Run(() => Current is T && (remote is null || CheckRemote == remote), maxSeconds);
        Assert.True(reached, $"{typeof(T).Name} was not reached; path: {string.Join(" > ", Visited)}\n{Dump()}");
    }

    /// <summary>"CheckRemote", or none when it is not in the named data.</summary>
    protected bool? CheckRemote => Fsm.HasData("CheckRemote") ? Fsm.GetData<BoolData>("CheckRemote")!.Value : null;

    protected WaitingForm? LiveWaitingForm => LiveForm<WaitingForm>();

    protected BuiltinLoadingForm? LiveLoadingForm => LiveForm<BuiltinLoadingForm>();

    protected T? LiveForm<T>() where T : Behaviour
        => Stage.Objects.Where(o => o.IsAlive && !o.IsDestroyRequested && o.ActiveInHierarchy)
            .SelectMany(o => o.GetBehaviours<T>()).FirstOrDefault();

    protected string[] Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    protected string Dump()
        => string.Join("\n", Log.Entries.Select(e => $"{e.Level}: {e.Text}").Concat(EngineLines.Select(l => $"engine {l.Level}: {l.Text}")));

    protected void WriteAsset(string assetPath, string text)
    {
        var full = Path.Combine(AppAssetRoot, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private void RecordProcedure()
    {
        var hub = ModuleRegistry.Find<IProcedureHub>();
        if (hub?.CurrentProcedure is not { } current || hub.StateMachine is not { } fsm) return;
        var name = current.GetType().Name.Replace("Procedure", string.Empty, StringComparison.Ordinal);
        var label = fsm.HasData("CheckRemote") ? $"{name} {(fsm.GetData<BoolData>("CheckRemote")!.Value ? "remote" : "local")}" : name;
        if (Visited.Count == 0 || Visited[^1] != label) Visited.Add(label);
    }

    public virtual void Dispose()
    {
        Stage.FrameEnded -= RecordProcedure;
        // Procedures leave before the modules they unsubscribe from shut down, as at a real quit.
        ModuleRegistry.Find<IProcedureHub>()?.Shutdown();
        Stage.Dispose();
        FrameworkState.Reset();
        NativeDialog.Reset();
        TestEntranceProcedure.Reset();
        EngineLog.Sink = m_PreviousEngineSink;
        m_Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { /* a worker may still hold a file; the temp folder goes later */ }
        catch (UnauthorizedAccessException) { }
    }
}
