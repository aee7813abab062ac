using System.Security.Cryptography;
using LaunchShell.Engine;
using LaunchShell.Framework.Download;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Resource;

/// <summary>
/// The resource layer outside the editor resource mode. In package mode it reads the packaged folder in
/// place; in the updatable modes it keeps the read-write folder in step with a signed version list: version
/// list check and update, verification, check, update, and asset loading. File and network work runs on
/// worker threads; every callback and event is raised from <see cref="Update"/>, on the main thread.
/// </summary>
public sealed partial class ResourceManager : ModuleBase, IResourceManager, IDisposable
{
    private readonly Inbox m_Inbox = new("Resource");
    private IDownloadManager? m_Download;
    private IAssetDecoder m_Decoder = new DefaultAssetDecoder();
    private string? m_PublicKeyText;
    private VersionList? m_VersionList;
    private ReadWriteList? m_ReadWrite;
    private readonly HashSet<string> m_Ready = new(StringComparer.Ordinal);
    private readonly ReadWriteListSaver m_ListSaver = new();
    private string? m_Busy;
    private bool m_Shutdown;

    public override int Priority => ModulePriority.Resources;

    public ResourceMode ResourceMode { get; private set; }

    /// <summary>The packaged folder shipped with the app (read only).</summary>
    public string ReadOnlyPath { get; private set; } = string.Empty;

    /// <summary>The folder updates fill, under the user data folder.</summary>
    public string ReadWritePath { get; private set; } = string.Empty;

    /// <summary>Where resources and version lists are downloaded from: http(s) or file:/// address of a folder.</summary>
    public string? UpdatePrefixUri { get; set; }

    /// <summary>The variant whose resources are used besides those without one, e.g. "en".</summary>
    public string? CurrentVariant { get; private set; }

    /// <summary>Failed tries of a resource download before it counts as failed.</summary>
    public int UpdateRetryCount { get; set; } = 3;

    /// <summary>Asset loads read at once (dependencies do not count).</summary>
    public int MaxConcurrentLoads { get; set; } = 4;

    /// <summary>The version list in use: the read-write folder's, or the packaged one in package mode.</summary>
    public VersionList? VersionList => m_VersionList;

    public int InternalResourceVersion => m_VersionList?.InternalResourceVersion ?? 0;

    public string? ApplicableGameVersion => m_VersionList?.ApplicableGameVersion;

    /// <summary>The operation that is running (version list update, verification, check, update, initialisation), if any.</summary>
    public string? BusyWith => m_Busy;

    /// <summary>The public key (PEM or base64 SubjectPublicKeyInfo) that version-list signatures must match.</summary>
    public string? PublicKey
    {
        get => m_PublicKeyText;
        set => m_PublicKeyText = value;
    }

    public event ResourceVerifyStartHandler? ResourceVerifyStart;
    public event ResourceVerifySuccessHandler? ResourceVerifySuccess;
    public event ResourceVerifyFailureHandler? ResourceVerifyFailure;
    public event ResourceUpdateStartHandler? ResourceUpdateStart;
    public event ResourceUpdateChangedHandler? ResourceUpdateChanged;
    public event ResourceUpdateSuccessHandler? ResourceUpdateSuccess;
    public event ResourceUpdateFailureHandler? ResourceUpdateFailure;

    public void SetResourceMode(ResourceMode mode)
    {
        if (m_VersionList is not null || m_Busy is not null) throw new FrameworkException("Resource mode can not change once resources are in use.");
        ResourceMode = mode;
    }

    public void SetReadOnlyPath(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new FrameworkException("Read-only path is invalid.");
        ReadOnlyPath = Path.GetFullPath(path);
    }

    public void SetReadWritePath(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new FrameworkException("Read-write path is invalid.");
        if (m_Busy is not null) throw new FrameworkException($"Read-write path can not change during the {m_Busy}.");
        ReadWritePath = Path.GetFullPath(path);
        m_ReadWrite = null;
        // Others write beside the resources (the cached version document) before the first update makes the folder.
        try { Directory.CreateDirectory(ReadWritePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Warning($"Can not create read-write folder '{ReadWritePath}': {e.Message}");
        }
    }

    /// <summary>Sets the variant; null uses only resources without a variant.</summary>
    public void SetCurrentVariant(string? variant)
    {
        if (variant is not null && !ResourceNames.IsValidVariant(variant)) throw new FrameworkException($"Variant '{variant}' is invalid.");
        CurrentVariant = variant;
    }

    /// <summary>The download manager that fetches version lists and resources; its update must run too.</summary>
    public void SetDownloadManager(IDownloadManager downloadManager)
    {
        if (m_Download is not null)
        {
            m_Download.DownloadStart -= OnDownloadStart;
            m_Download.DownloadUpdate -= OnDownloadUpdate;
            m_Download.DownloadSuccess -= OnDownloadSuccess;
            m_Download.DownloadFailure -= OnDownloadFailure;
        }
        m_Download = downloadManager ?? throw new FrameworkException("Download manager is invalid.");
        m_Download.DownloadStart += OnDownloadStart;
        m_Download.DownloadUpdate += OnDownloadUpdate;
        m_Download.DownloadSuccess += OnDownloadSuccess;
        m_Download.DownloadFailure += OnDownloadFailure;
    }

    public void SetAssetDecoder(IAssetDecoder decoder) => m_Decoder = decoder ?? throw new FrameworkException("Asset decoder is invalid.");

    /// <summary>Raises what finished since the last call and moves asset loads on. Main thread, once per frame.</summary>
    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Shutdown) return;
        m_Inbox.Drain();
        PumpLoads();
    }

    /// <summary>Stops every operation; nothing is raised afterwards, and loaded assets are released.</summary>
    public override void Shutdown()
    {
        if (m_Shutdown) return;
        m_Shutdown = true;
        foreach (var update in m_ActiveUpdates.Values)
            if (update.SerialId != 0) m_Download?.RemoveDownload(update.SerialId);
        if (m_VersionListDownload is { SerialId: not 0 } v) m_Download?.RemoveDownload(v.SerialId);
        m_ActiveUpdates.Clear();
        if (!m_ListSaver.WaitUntilWritten(TimeSpan.FromSeconds(5)))
            Logger.Warning($"Read-write list '{ReadWriteListPath}' was still being written at shutdown.");
        m_LoadQueue.Clear();
        foreach (var entry in m_Assets.Values) ReleaseObject(entry.Asset);
        m_Assets.Clear();
        m_AssetsByObject.Clear();
        m_Resources.Clear();
    }

    public void Dispose() => Shutdown();

    private ReadWriteList ReadWriteRecords
    {
        get
        {
            if (m_ReadWrite is not null) return m_ReadWrite;
            RequireReadWritePath();
            m_ReadWrite = ReadWriteList.Load(ReadWriteListPath, out var problem);
            if (problem is not null)
                Logger.Warning($"Read-write list '{ReadWriteListPath}' is damaged ({problem}); the resources in the folder will be checked again.");
            return m_ReadWrite;
        }
    }

    private string ReadWriteListPath => Path.Combine(ReadWritePath, ResourceNames.ReadWriteListFileName);

    private string ReadWriteVersionListPath => Path.Combine(ReadWritePath, ResourceNames.ReadWriteVersionListFileName);

    private string ReadWriteResourcePath(string fullName) => ResourceNames.Combine(ReadWritePath, ResourceNames.ReadWriteFileName(fullName));

    private string StagingPath(string fileName) =>
        ResourceNames.Combine(ReadWritePath, ResourceNames.StagingFolderName + "/" + fileName);

    private string PackagedResourcePath(VersionListResource r) =>
        ResourceNames.Combine(ReadOnlyPath, ResourceNames.RemoteFileName(r.FullName, r.HashCode));

    private void RequireReadWritePath()
    {
        if (string.IsNullOrEmpty(ReadWritePath)) throw new FrameworkException("You must set read-write path first.");
    }

    private void BeginOperation(string name)
    {
        if (m_Shutdown) throw new FrameworkException("Resource manager is shut down.");
        if (m_Busy is not null) throw new FrameworkException($"Can not start the {name} during the {m_Busy}.");
        m_Busy = name;
    }

    private void EndOperation() => m_Busy = null;

    /// <summary>A fresh key object for one worker (key objects are not shared between threads).</summary>
    private static ECDsa ImportPublicKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException("Version list public key is not set.");
        try { return VersionListKeys.ImportPublicKey(text); }
        catch (CryptographicException e) { throw new InvalidDataException($"Version list public key is invalid: {e.Message}"); }
    }

    /// <summary>Reads and checks a decompressed, signed version list file.</summary>
    private static VersionList ReadSignedList(string path, string? publicKeyText)
    {
        using var key = ImportPublicKey(publicKeyText);
        return VersionListCodec.Decode(File.ReadAllBytes(path), key);
    }

    /// <summary>Runs file work on a worker; its result or failure comes back through the inbox.</summary>
    private void RunWorker<T>(Func<T> work, Action<T> done, Action<Exception> failed)
    {
        Task.Run(() =>
        {
            T result;
            try { result = work(); }
            catch (Exception e)
            {
                m_Inbox.Post(() => { if (!m_Shutdown) failed(e); });
                return;
            }
            m_Inbox.Post(() => { if (!m_Shutdown) done(result); });
        });
    }

    private void Raise(Action raise)
    {
        try { raise(); }
        catch (Exception e) { Logger.Error($"Resource event handler failed: {e}"); }
    }

    private static void ReleaseObject(object asset)
    {
        if (asset is Asset engineAsset) engineAsset.Release();
    }
}
