/*
 * Carries one failed download's details from the download component to event handlers. Create
 * takes a record from the pool and fills it, and Clear empties it for reuse.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Download;

/// <summary>Raised on the event component when a download failed.</summary>
public sealed class DownloadFailureEventArgs : EventRecordBase
{
    /// <summary>
    /// Stable only while the process runs, so it must not be saved or sent elsewhere.
    /// </summary>
    public static readonly int EventId = typeof(DownloadFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    /// <summary>
    /// Sets every property, so nothing from an earlier use of the record shows through; a new
    /// property must be added here and in Clear.
    /// </summary>
    public static DownloadFailureEventArgs Create(int serialId, string downloadPath, string downloadUri, string errorMessage, object? userData)
    {
        var e = RecordPool.Take<DownloadFailureEventArgs>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Dropping UserData keeps a pooled record from holding the caller's object alive.
    /// </summary>
    public override void Clear()
    {
        SerialId = default;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        ErrorMessage = string.Empty;
        UserData = default;
    }
}
