/*
 * Builds a scene with the framework's components and checks that requests, updates and asset loads
 * made through them give the right results and events. The constructor packs a sample build and
 * points the stage at its folders, then InitializeAsync serves the update folder over HTTP. Each
 * test calls BuildScene first, subscribes with Listen where it looks at events, and drives frames
 * with Run until callbacks or events have arrived. Framework state is shared by the process, so it
 * is reset before and after each test.
 */
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Download;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Pooling;
using LaunchShell.Framework.Resource;
using LaunchShell.Framework.WebRequest;
using LaunchShell.UpdateServer;

namespace LaunchShell.Resource.Tests;

/// <summary>The three framework components in a scene: their modules driven by the base component, their events on the event component.</summary>
public sealed class ComponentTests : IAsyncLifetime, IDisposable
{
    private readonly SampleBuild m_Build = new();
    private readonly Stage m_Stage;
    /// <summary>
    /// Descriptions of the events in order of arrival, written by the handlers that Listen
    /// subscribes.
    /// </summary>
    private readonly List<string> m_Events = new();
    private StaticUpdateServer m_Server = null!;
    /// <summary>
    /// Set by BuildScene, so Listen can only be called after it.
    /// </summary>
    private EventComponent m_EventComponent = null!;

    public ComponentTests()
    {
        // State left by an earlier test must be gone before this stage exists. Packing comes
        // before InitializeAsync, which xUnit calls after the constructor and which needs the
        // update folder.
        FrameworkState.Reset();
        m_Build.Pack(resourceVersion: 2);
        m_Stage = new Stage(new ManualClock());
        m_Stage.Environment.PackagedFolder = m_Build.PackagedPath;
        m_Stage.Environment.UserDataFolder = m_Build.Folder.Combine("data");
        m_Stage.Environment.AppFolder = m_Build.ProjectPath;
    }

    public async Task InitializeAsync() => m_Server = await StaticUpdateServer.StartAsync(m_Build.UpdatePath);

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    public void Dispose()
    {
        // The stage goes first, while the build's folders that it points to still exist.
        m_Stage.Dispose();
        FrameworkState.Reset();
        m_Build.Dispose();
    }

    /// <summary>The framework object with base, event, resource, download and web-request components, fields set as a scene would.</summary>
    private ResourceComponent BuildScene(ResourceMode mode, bool editorResourceMode = false)
    {
        var root = new SceneObject("Framework");
        // Component fields are filled in between BeginBuild and EndBuild, as if loaded with a
        // scene; a new field setting belongs in the same stretch.
        m_Stage.BeginBuild();
        root.AddBehaviour<BaseComponent>().EditorResourceMode = editorResourceMode;
        m_EventComponent = root.AddBehaviour<EventComponent>();
        var resource = root.AddBehaviour<ResourceComponent>();
        resource.ResourceMode = mode;
        resource.PublicKey = m_Build.PublicKey;
        root.AddBehaviour<DownloadComponent>();
        root.AddBehaviour<WebRequestComponent>();
        m_Stage.EndBuild(root);
        return resource;
    }

    /// <summary>
    /// Turns the event into text inside the handler, because the record is pooled and may be reused
    /// once the handlers have returned.
    /// </summary>
    private void Listen(int id, Func<EventRecordBase, string> describe) =>
        m_EventComponent.Subscribe(id, (sender, e) => m_Events.Add(describe(e)));

    /// <summary>
    /// Runs frames until the condition holds and returns false when the limits run out first, so
    /// callers must assert the result.
    /// </summary>
    private bool Run(Func<bool> condition) => m_Stage.RunUntil(condition, 500_000, 30);

    [Fact]
    public void Web_request_results_arrive_as_pooled_events_with_the_callers_user_data()
    {
        BuildScene(ResourceMode.Updatable);
        var web = ComponentRegistry.Get<WebRequestComponent>()!;
        Listen(WebRequestSuccessEventArgs.EventId, e => $"success {((WebRequestSuccessEventArgs)e).UserData} {((WebRequestSuccessEventArgs)e).ResponseBytes.Length}");
        Listen(WebRequestFailureEventArgs.EventId, e => $"failure {((WebRequestFailureEventArgs)e).UserData} {((WebRequestFailureEventArgs)e).ErrorMessage}");
        var owner = new object();

        web.AddWebRequest(m_Server.UriOf("version.txt"), "mine");
        web.AddWebRequest(m_Server.UriOf("missing.txt"), owner);

        // Waits for the number of events only, since either request may finish first.
        Assert.True(Run(() => m_Events.Count == 2));
        long length = new FileInfo(Path.Combine(m_Build.UpdatePath, "version.txt")).Length;
        Assert.Contains($"success mine {length}", m_Events);
        // An object without its own ToString prints its type name, so the text shows that the
        // failure carried the caller's object; the rest of the message is left open.
        Assert.Contains(m_Events, l => l.StartsWith($"failure {owner} HTTP 404"));
        // Zero in use means that both records went back to the pool after their handlers ran.
        Assert.Equal(0, RecordPool.GetCounters<WebRequestSuccessEventArgs>().InUse);
        Assert.Equal(0, RecordPool.GetCounters<WebRequestFailureEventArgs>().InUse);
    }

    [Fact]
    public void The_launch_passes_through_the_resource_component_raise_verify_and_update_events()
    {
        var resource = BuildScene(ResourceMode.Updatable);
        Listen(ResourceVerifyStartEventArgs.EventId, e => $"verify start {((ResourceVerifyStartEventArgs)e).Count}");
        Listen(ResourceVerifySuccessEventArgs.EventId, e => $"verify success {((ResourceVerifySuccessEventArgs)e).Name}");
        Listen(ResourceUpdateStartEventArgs.EventId, e => $"start {((ResourceUpdateStartEventArgs)e).Name}");
        Listen(ResourceUpdateSuccessEventArgs.EventId, e => $"success {((ResourceUpdateSuccessEventArgs)e).Name} {((ResourceUpdateSuccessEventArgs)e).CompressedLength}");
        Listen(ResourceUpdateFailureEventArgs.EventId, e => $"failure {((ResourceUpdateFailureEventArgs)e).Name}");
        Listen(DownloadSuccessEventArgs.EventId, e => "download success");
        m_Stage.RunFrame();
        resource.SetCurrentVariant("en");
        Assert.Equal(Path.Combine(m_Build.Folder.Combine("data"), ResourceComponent.ReadWriteFolderName), resource.ReadWritePath);

        var packaged = m_Build.ReadDocument(m_Build.PackagedPath);
        Assert.Equal(VersionListStatus.NeedUpdate, resource.CheckVersionList(packaged.InternalResourceVersion));
        // The prefix is the packaged folder as a local file address, so this update takes its
        // files from disk and not from m_Server.
        resource.UpdatePrefixUri = LocalFileAddress.FromPath(m_Build.PackagedPath);
        bool listed = false;
        resource.UpdateVersionList(packaged.VersionListLength, packaged.VersionListHashCode, packaged.VersionListCompressedLength,
            packaged.VersionListCompressedHashCode, new VersionListUpdateCallbacks((path, uri) => listed = true));
        Assert.True(Run(() => listed));
        // Starts at -1 because 0 is a valid answer: it would mean that nothing needs updating.
        int count = -1;
        resource.CheckResources((moved, removed, updateCount, length, compressed) => count = updateCount);
        Assert.True(Run(() => count >= 0));
        bool? updated = null;
        resource.UpdateResources((group, ok) => updated = ok);
        // The callback and the events arrive by separate routes, so both are awaited. The trailing
        // space in the prefix belongs to the resource success text; "download success" and "verify
        // success" do not start with it.
        Assert.True(Run(() => updated is not null && m_Events.Count(e => e.StartsWith("success ")) == count));

        Assert.True(updated);
        Assert.Equal(5, count);
        Assert.Equal(5, m_Events.Count(e => e.StartsWith("start ")));
        Assert.DoesNotContain(m_Events, e => e.StartsWith("failure "));
        // The success text goes on with the compressed length, so it is found by its prefix, while
        // the start text is matched whole.
        Assert.True(m_Events.IndexOf("start GameMain/Dlls") < m_Events.FindIndex(e => e.StartsWith("success GameMain/Dlls ")));
        // The version list came through the download component too.
        Assert.Equal(6, m_Events.Count(e => e == "download success"));

        // Verification now covers the five resources that the update has just stored, so it
        // announces 5 and reports five successes.
        bool? verified = null;
        resource.VerifyResources(ok => verified = ok);
        Assert.True(Run(() => verified is not null && m_Events.Count(e => e.StartsWith("verify success")) == 5));
        Assert.Contains("verify start 5", m_Events);

        object? list = null;
        resource.LoadAsset(SampleBuild.HotUpdateList, (name, asset, duration, data) => list = asset);
        Assert.True(Run(() => list is not null));
        Assert.Equal("[\"Game.HotUpdate\"]", Assert.IsType<TextAsset>(list).Text);
        // Without editor resource mode the component loads through the registered resource manager
        // itself.
        Assert.Same(ModuleRegistry.Get<IResourceManager>(), resource.Loader);
    }

    [Fact]
    public void Package_mode_initialises_and_loads_through_the_component()
    {
        var resource = BuildScene(ResourceMode.Package);
        m_Stage.RunFrame();
        // The variant is chosen before InitResources and decides which dictionary is loaded below:
        // the Chinese greeting shows that zh-cn was taken.
        resource.SetCurrentVariant("zh-cn");
        bool ready = false;
        // Package mode needs no version check or update, but the assets can be loaded only after
        // this callback.
        resource.InitResources(() => ready = true);
        Assert.True(Run(() => ready));

        object? dictionary = null;
        resource.LoadAsset(SampleBuild.Dictionary, typeof(TextAsset), new AssetLoadCallbacks((n, a, d, u) => dictionary = a), null);
        Assert.True(Run(() => dictionary is not null));
        Assert.Contains("你好", ((TextAsset)dictionary!).Text);
    }

    [Fact]
    public void In_editor_resource_mode_assets_come_straight_from_the_assets_folder()
    {
        // The flag is set on the base component and overrides the Package mode given here, so no
        // InitResources call is needed before loading.
        var resource = BuildScene(ResourceMode.Package, editorResourceMode: true);
        m_Stage.RunFrame();
        Assert.True(resource.EditorResourceMode);
        Assert.Same(resource.EditorResourceHelper, ComponentRegistry.Get<BaseComponent>()!.EditorResourceHelper);
        // Nothing has been loaded yet, so the asset is only known to be on disk.
        Assert.Equal(AssetAvailability.OnDisk, resource.HasAsset(SampleBuild.Atlas));

        object? atlas = null;
        AssetLoadStatus? status = null;
        resource.LoadAsset(SampleBuild.Atlas, new AssetLoadCallbacks((n, a, d, u) => atlas = a));
        // The success callback does nothing, so if this missing asset were reported as loaded,
        // status would stay null and the wait below would fail.
        resource.LoadAsset("Assets/GameMain/Nothing.png", new AssetLoadCallbacks((n, a, d, u) => { }, (n, s, e, u) => status = s));
        Assert.True(Run(() => atlas is not null && status is not null));

        Assert.IsType<Texture>(atlas);
        Assert.Equal(AssetLoadStatus.NotExist, status);
    }
}
