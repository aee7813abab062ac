namespace LaunchShell.Framework.Download;

/// <summary>One download as the manager tracks it; the worker writes only the progress fields.</summary>
internal sealed class DownloadTask
{
    public DownloadTask(int serialId, string downloadPath, string downloadUri, int priority, object? userData)
    {
        SerialId = serialId;
        DownloadPath = downloadPath;
        DownloadUri = downloadUri;
        Priority = priority;
        UserData = userData;
    }

    public int SerialId { get; }
    public string DownloadPath { get; }
    public string DownloadUri { get; }
    public int Priority { get; }
    public object? UserData { get; }
    public CancellationTokenSource Cancellation { get; } = new();

    /// <summary>Set on the main thread when the task is removed; its late reports are dropped.</summary>
    public bool Removed { get; set; }

    public long CurrentLength;
    public int UpdatePending;

    public string TemporaryPath => DownloadPath + DownloadManager.TemporarySuffix;
}
