namespace LaunchShell.Framework.Download;

/// <summary>One download as the manager tracks it; the worker writes only the progress fields.</summary>
internal sealed class DownloadTask
{
    public DownloadTask(int serialId, string downloadPath, string downloadUri, int priority, object? userData, IDownloadReceiver? receiver)
    {
        SerialId = serialId;
        DownloadPath = downloadPath;
        DownloadUri = downloadUri;
        Priority = priority;
        UserData = userData;
        Receiver = receiver;
    }

    public int SerialId { get; }
    public string DownloadPath { get; }
    public string DownloadUri { get; }
    public int Priority { get; }
    public object? UserData { get; }
    public IDownloadReceiver? Receiver { get; }
    public CancellationTokenSource Cancellation { get; } = new();

    /// <summary>Set on the main thread when the task is removed; its late reports are dropped.</summary>
    public bool Removed { get; set; }

    /// <summary>Whether the task counts toward the downloads receiving at once (guarded by the manager's lock).</summary>
    public bool HoldsSlot { get; set; }

    public long CurrentLength;
    public int UpdatePending;

    public string TemporaryPath => DownloadPath + DownloadManager.TemporarySuffix;
}
