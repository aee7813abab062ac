using LaunchShell.Framework.Components;
using LaunchShell.Framework.Download;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.Resource;

/// <summary>
/// The framework's resource component over the resource module: resource mode, the packaged and read-write
/// folders, version list, verification, check, update and initialisation, and asset loading, with verify and
/// update events raised (queued) on the event component. In the base component's editor resource mode asset
/// loading goes to the editor resource helper, which reads the Assets folder directly.
/// </summary>
public sealed class ResourceComponent : ComponentBase
{
    /// <summary>The read-write folder's name under the user data folder.</summary>
    public const string ReadWriteFolderName = "Resources";

    // Set in the scene.
    private ResourceMode resourceMode;
    private string publicKey = string.Empty;
    private int updateRetryCount = 3;

    private ResourceManager? m_Manager;
    private IEventHub? m_EventHub;
    private BaseComponent? m_Base;
    private EditorResourceHelper? m_EditorHelper;

    private ResourceManager Manager => m_Manager ?? throw new FrameworkException("Resource manager is invalid.");

    /// <summary>Where resources come from outside the editor resource mode; fixed once the component is created.</summary>
    public ResourceMode ResourceMode
    {
        get => m_Manager?.ResourceMode ?? resourceMode;
        set
        {
            if (m_Manager is not null) throw new FrameworkException("Resource mode is set in the scene, before the component is created.");
            resourceMode = value;
        }
    }

    /// <summary>The public key (PEM or base64 SubjectPublicKeyInfo) that version-list signatures are checked with.</summary>
    public string PublicKey
    {
        get => publicKey;
        set
        {
            publicKey = value ?? string.Empty;
            if (m_Manager is not null) m_Manager.PublicKey = publicKey;
        }
    }

    /// <summary>Failed tries of a resource download before it counts as failed.</summary>
    public int UpdateRetryCount
    {
        get => updateRetryCount;
        set
        {
            updateRetryCount = value;
            if (m_Manager is not null) m_Manager.UpdateRetryCount = value;
        }
    }

    /// <summary>True when assets are read straight from the Assets folder.</summary>
    public bool EditorResourceMode => m_Base is not null && m_Base.EditorResourceMode;

    /// <summary>The editor resource helper, in editor resource mode.</summary>
    public EditorResourceHelper? EditorResourceHelper => m_EditorHelper;

    /// <summary>The packaged folder shipped beside the app.</summary>
    public string ReadOnlyPath => Manager.ReadOnlyPath;

    /// <summary>The folder updates fill, under the user data folder.</summary>
    public string ReadWritePath => Manager.ReadWritePath;

    public string? UpdatePrefixUri
    {
        get => Manager.UpdatePrefixUri;
        set => Manager.UpdatePrefixUri = value;
    }

    public string? CurrentVariant => Manager.CurrentVariant;

    public int InternalResourceVersion => Manager.InternalResourceVersion;

    public string? ApplicableGameVersion => Manager.ApplicableGameVersion;

    public int UpdatingCount => Manager.UpdatingCount;

    public int LoadingAssetCount => Manager.LoadingAssetCount;

    public int LoadedAssetCount => Manager.LoadedAssetCount;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_EventHub = ModuleRegistry.Get<IEventHub>();
        if (ModuleRegistry.Get<IResourceManager>() is not ResourceManager manager)
        {
            Logger.Fatal("Resource manager is invalid.");
            return;
        }
        m_Manager = manager;
        var environment = Owner.Stage.Environment;
        if (manager.VersionList is null && manager.BusyWith is null) manager.SetResourceMode(resourceMode);
        else if (manager.ResourceMode != resourceMode)
            Logger.Warning($"Resource mode stays '{manager.ResourceMode}': the resources are already in use.");
        manager.SetReadOnlyPath(environment.PackagedFolder);
        if (manager.BusyWith is null) manager.SetReadWritePath(Path.Combine(environment.UserDataFolder, ReadWriteFolderName));
        manager.PublicKey = publicKey;
        manager.UpdateRetryCount = updateRetryCount;
        manager.SetAssetDecoder(new DefaultAssetDecoder(Owner.Stage.Assets));
        manager.SetDownloadManager(ModuleRegistry.Get<IDownloadManager>());
        manager.ResourceVerifyStart += OnVerifyStart;
        manager.ResourceVerifySuccess += OnVerifySuccess;
        manager.ResourceVerifyFailure += OnVerifyFailure;
        manager.ResourceUpdateStart += OnUpdateStart;
        manager.ResourceUpdateChanged += OnUpdateChanged;
        manager.ResourceUpdateSuccess += OnUpdateSuccess;
        manager.ResourceUpdateFailure += OnUpdateFailure;
        AttachEditorHelper();
    }

    // The base component may be created after this one; its helper slot must be filled before anyone's first frame.
    protected override void OnStarted() => AttachEditorHelper();

    protected override void OnFrame() => m_EditorHelper?.Update(Owner.Stage.Time.Delta, Owner.Stage.Time.RealDelta);

    protected override void OnDestroying()
    {
        if (m_Manager is not null)
        {
            m_Manager.ResourceVerifyStart -= OnVerifyStart;
            m_Manager.ResourceVerifySuccess -= OnVerifySuccess;
            m_Manager.ResourceVerifyFailure -= OnVerifyFailure;
            m_Manager.ResourceUpdateStart -= OnUpdateStart;
            m_Manager.ResourceUpdateChanged -= OnUpdateChanged;
            m_Manager.ResourceUpdateSuccess -= OnUpdateSuccess;
            m_Manager.ResourceUpdateFailure -= OnUpdateFailure;
        }
        base.OnDestroying();
    }

    public void SetCurrentVariant(string? currentVariant) => Manager.SetCurrentVariant(currentVariant);

    /// <summary>Whether the read-write folder's version list is the one of the latest internal resource version.</summary>
    public VersionListStatus CheckVersionList(int latestInternalResourceVersion) => Manager.CheckVersionList(latestInternalResourceVersion);

    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength,
        int versionListCompressedHashCode, VersionListUpdateCallbacks updateVersionListCallbacks) =>
        Manager.UpdateVersionList(versionListLength, versionListHashCode, versionListCompressedLength, versionListCompressedHashCode,
            updateVersionListCallbacks);

    /// <summary>Updates the version list and refuses one whose signed version is not <paramref name="latestInternalResourceVersion"/>.</summary>
    public void UpdateVersionList(int latestInternalResourceVersion, int versionListLength, int versionListHashCode,
        int versionListCompressedLength, int versionListCompressedHashCode, VersionListUpdateCallbacks updateVersionListCallbacks) =>
        Manager.UpdateVersionList(latestInternalResourceVersion, versionListLength, versionListHashCode, versionListCompressedLength,
            versionListCompressedHashCode, updateVersionListCallbacks);

    public void VerifyResources(Action<bool> verifyResourcesCompleteCallback)
    {
        if (verifyResourcesCompleteCallback is null) throw new FrameworkException("Verify resources complete callback is invalid.");
        Manager.VerifyResources(result => AfterQueuedEvents(() => verifyResourcesCompleteCallback(result)));
    }

    public void CheckResources(CheckResourcesCompleteCallback checkResourcesCompleteCallback) => Manager.CheckResources(checkResourcesCompleteCallback);

    /// <summary>Updates every resource the last check found out of date.</summary>
    public void UpdateResources(UpdateResourcesCompleteCallback updateResourcesCompleteCallback) =>
        UpdateResources(string.Empty, updateResourcesCompleteCallback);

    public void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback updateResourcesCompleteCallback)
    {
        if (updateResourcesCompleteCallback is null) throw new FrameworkException("Update resources complete callback is invalid.");
        Manager.UpdateResources(resourceGroupName,
            (group, result) => AfterQueuedEvents(() => updateResourcesCompleteCallback(group, result)));
    }

    /// <summary>Package mode: reads the packaged folder's version list.</summary>
    public void InitResources(Action initResourcesCompleteCallback) => Manager.InitResources(initResourcesCompleteCallback);

    public AssetAvailability HasAsset(string assetName) => Loader.HasAsset(assetName);

    /// <summary>Loads the asset with only a success callback; a failure is logged.</summary>
    public void LoadAsset(string assetName, AssetLoadSuccessCallback loadAssetSuccessCallback) =>
        Loader.LoadAsset(assetName, null, 0, new AssetLoadCallbacks(loadAssetSuccessCallback), null);

    public void LoadAsset(string assetName, AssetLoadCallbacks loadAssetCallbacks, object? userData = null) =>
        Loader.LoadAsset(assetName, null, 0, loadAssetCallbacks, userData);

    public void LoadAsset(string assetName, Type? assetType, AssetLoadCallbacks loadAssetCallbacks, object? userData = null) =>
        Loader.LoadAsset(assetName, assetType, 0, loadAssetCallbacks, userData);

    public void LoadAsset(string assetName, int priority, AssetLoadCallbacks loadAssetCallbacks, object? userData = null) =>
        Loader.LoadAsset(assetName, null, priority, loadAssetCallbacks, userData);

    public void LoadAsset(string assetName, Type? assetType, int priority, AssetLoadCallbacks loadAssetCallbacks, object? userData) =>
        Loader.LoadAsset(assetName, assetType, priority, loadAssetCallbacks, userData);

    public void UnloadAsset(object asset) => Loader.UnloadAsset(asset);

    /// <summary>Where asset loads go: the editor resource helper in editor resource mode, else the resource module.</summary>
    public IResourceManager Loader => EditorResourceMode && m_EditorHelper is not null ? m_EditorHelper : Manager;

    private void AttachEditorHelper()
    {
        m_Base ??= ComponentRegistry.Get<BaseComponent>();
        if (m_Base is null || !m_Base.EditorResourceMode || m_EditorHelper is not null) return;
        m_EditorHelper = m_Base.EditorResourceHelper as EditorResourceHelper ?? new EditorResourceHelper(Owner.Stage.Assets);
        m_Base.EditorResourceHelper = m_EditorHelper;
    }

    private void OnVerifyStart(int count, long totalLength) => Raise(ResourceVerifyStartEventArgs.Create(count, totalLength));

    private void OnVerifySuccess(string name, int length) => Raise(ResourceVerifySuccessEventArgs.Create(name, length));

    private void OnVerifyFailure(string name) => Raise(ResourceVerifyFailureEventArgs.Create(name));

    private void OnUpdateStart(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength, int retryCount) =>
        Raise(ResourceUpdateStartEventArgs.Create(name, downloadPath, downloadUri, currentLength, compressedLength, retryCount));

    private void OnUpdateChanged(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength) =>
        Raise(ResourceUpdateChangedEventArgs.Create(name, downloadPath, downloadUri, currentLength, compressedLength));

    private void OnUpdateSuccess(string name, string downloadPath, string downloadUri, int length, int compressedLength) =>
        Raise(ResourceUpdateSuccessEventArgs.Create(name, downloadPath, downloadUri, length, compressedLength));

    private void OnUpdateFailure(string name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage) =>
        Raise(ResourceUpdateFailureEventArgs.Create(name, downloadUri, retryCount, totalRetryCount, errorMessage));

    /// <summary>
    /// Runs a completion callback once the events raised before it have been delivered. The callback otherwise comes in
    /// the same update that queues the last verify or update events, and a procedure that moves on at its next update
    /// would leave before those events reach it.
    /// </summary>
    private void AfterQueuedEvents(Action callback)
    {
        if (m_EventHub is null)
        {
            callback();
            return;
        }
        var e = Pooling.RecordPool.Take<CompletionEventArgs>();
        e.Callback = callback;
        if (m_EventHub.HandlerCount(CompletionEventArgs.EventId) == 0) m_EventHub.Subscribe(CompletionEventArgs.EventId, OnCompletion);
        m_EventHub.Raise(this, e);
    }

    private static void OnCompletion(object? sender, EventRecordBase e)
    {
        if (e is CompletionEventArgs completion) completion.Callback?.Invoke();
    }

    /// <summary>Carries a completion callback through the event queue, behind the events raised before it.</summary>
    private sealed class CompletionEventArgs : EventRecordBase
    {
        public static readonly int EventId = typeof(CompletionEventArgs).GetHashCode();

        public override int Id => EventId;

        public Action? Callback { get; set; }

        public override void Clear() => Callback = null;
    }

    private void Raise(EventRecordBase e)
    {
        if (m_EventHub is null)
        {
            Logger.Fatal("Event manager is invalid.");
            Pooling.RecordPool.GiveBack(e);
            return;
        }
        m_EventHub.Raise(this, e);
    }
}
