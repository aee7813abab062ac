/*
 * Puts the download manager behind a component and turns its callbacks into events. Calls to add,
 * remove or count downloads pass straight to the manager, while the three settings are also kept
 * here so they can be set before it is known. On creation the component pushes those settings and
 * subscribes; from then on each manager report becomes a pooled event record raised on the event
 * hub, until destruction unsubscribes.
 */
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.Download;

/// <summary>The framework's download component: downloads whose start, progress and results are raised (queued) on the event component.</summary>
public sealed class DownloadComponent : ComponentBase
{
    // Set in the scene.
    private int maxConcurrent = 3;
    private float timeout = 30f;
    private int flushSize = 1 << 20;

    private IDownloadManager? m_Manager;
    private IEventHub? m_EventHub;

    private IDownloadManager Manager => m_Manager ??= ModuleRegistry.Get<IDownloadManager>();

    /// <summary>
    /// Before the manager is resolved only the field changes, and OnCreated passes it on.
    /// DownloadManager treats values below 1 as 1, and lowering the limit does not stop downloads
    /// already receiving.
    /// </summary>
    public int MaxConcurrent
    {
        get => maxConcurrent;
        set
        {
            maxConcurrent = value;
            if (m_Manager is not null) m_Manager.MaxConcurrent = value;
        }
    }

    /// <summary>Seconds without a byte after which a download fails.</summary>
    public float Timeout
    {
        // DownloadManager waits at least 0.1 seconds, even when this is zero or negative.
        get => timeout;
        set
        {
            timeout = value;
            if (m_Manager is not null) m_Manager.Timeout = value;
        }
    }

    /// <summary>
    /// Bytes received before the temporary file is flushed; at zero or below, DownloadManager
    /// flushes after each piece it reads.
    /// </summary>
    public int FlushSize
    {
        get => flushSize;
        set
        {
            flushSize = value;
            if (m_Manager is not null) m_Manager.FlushSize = value;
        }
    }

    /// <summary>Bytes per second over the last second, all downloads together.</summary>
    public float CurrentSpeed => Manager.CurrentSpeed;

    public int RunningCount => Manager.RunningCount;

    public int WaitingCount => Manager.WaitingCount;

    /// <summary>
    /// Can exceed running plus waiting: it also counts refused addresses and finished downloads
    /// whose result has not yet been raised.
    /// </summary>
    public int TotalCount => Manager.TotalCount;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_EventHub = ModuleRegistry.Get<IEventHub>();
        m_Manager = ModuleRegistry.Get<IDownloadManager>();
        // Settings go in before the handlers are attached, replacing whatever values the manager
        // held.
        m_Manager.MaxConcurrent = maxConcurrent;
        m_Manager.Timeout = timeout;
        m_Manager.FlushSize = flushSize;
        m_Manager.DownloadStart += OnStart;
        m_Manager.DownloadUpdate += OnUpdate;
        m_Manager.DownloadSuccess += OnSuccess;
        m_Manager.DownloadFailure += OnFailure;
    }

    /// <summary>
    /// Only the handlers are detached; downloads in progress carry on in the manager, but no longer
    /// raise events through this component.
    /// </summary>
    protected override void OnDestroying()
    {
        if (m_Manager is not null)
        {
            m_Manager.DownloadStart -= OnStart;
            m_Manager.DownloadUpdate -= OnUpdate;
            m_Manager.DownloadSuccess -= OnSuccess;
            m_Manager.DownloadFailure -= OnFailure;
        }
        base.OnDestroying();
    }

    /// <summary>Downloads to <paramref name="downloadPath"/> (through a temporary file beside it) and answers the serial id.</summary>
    public int AddDownload(string downloadPath, string downloadUri, object? userData = null) => Manager.AddDownload(downloadPath, downloadUri, 0, userData);

    /// <summary>
    /// Higher priorities start first and equal ones keep their order: adding 5 to a queue of 5, 0
    /// places it between them. An unusable address still gets a serial id, and its failure arrives
    /// from a later manager update.
    /// </summary>
    public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData) =>
        Manager.AddDownload(downloadPath, downloadUri, priority, userData);

    /// <summary>
    /// False when the id is unknown, already finished and reported, or already removed.
    /// </summary>
    public bool RemoveDownload(int serialId) => Manager.RemoveDownload(serialId);

    public int RemoveAllDownloads() => Manager.RemoveAllDownloads();

    private void OnStart(int serialId, string path, string uri, long length, object? userData) =>
        m_EventHub?.Raise(this, DownloadStartEventArgs.Create(serialId, path, uri, length, userData));

    private void OnUpdate(int serialId, string path, string uri, long length, object? userData) =>
        m_EventHub?.Raise(this, DownloadUpdateEventArgs.Create(serialId, path, uri, length, userData));

    private void OnSuccess(int serialId, string path, string uri, long length, object? userData) =>
        m_EventHub?.Raise(this, DownloadSuccessEventArgs.Create(serialId, path, uri, length, userData));

    private void OnFailure(int serialId, string path, string uri, string errorMessage, object? userData) =>
        m_EventHub?.Raise(this, DownloadFailureEventArgs.Create(serialId, path, uri, errorMessage, userData));
}
