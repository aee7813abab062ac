namespace LaunchShell.Framework.Download;

/// <summary>The download module: files fetched to a temporary file and renamed into place (or handed to a receiver as they arrive), several at once, resumable.</summary>
public interface IDownloadManager
{
    /// <summary>How many downloads run at once.</summary>
    int MaxConcurrent { get; set; }

    /// <summary>Seconds without a byte after which a download fails.</summary>
    float Timeout { get; set; }

    /// <summary>Bytes received before the temporary file is flushed.</summary>
    int FlushSize { get; set; }

    /// <summary>Bytes per second over the last second, all downloads together.</summary>
    float CurrentSpeed { get; }

    int RunningCount { get; }
    int WaitingCount { get; }
    int TotalCount { get; }

    event DownloadStartHandler? DownloadStart;
    event DownloadUpdateHandler? DownloadUpdate;
    event DownloadSuccessHandler? DownloadSuccess;
    event DownloadFailureHandler? DownloadFailure;

    /// <summary>Queues a download and answers its serial id; higher priorities start first.</summary>
    int AddDownload(string downloadPath, string downloadUri, int priority = 0, object? userData = null);

    /// <summary>
    /// Queues a download whose bytes go to <paramref name="receiver"/> as they arrive (and to the temporary file
    /// beside <paramref name="downloadPath"/>, for a resume); nothing is renamed to the download path itself.
    /// </summary>
    int AddDownload(string downloadPath, string downloadUri, int priority, object? userData, IDownloadReceiver? receiver);

    bool HasDownload(int serialId);

    /// <summary>Cancels a download; it raises nothing more, and its temporary file stays for a later resume.</summary>
    bool RemoveDownload(int serialId);

    int RemoveAllDownloads();
}
