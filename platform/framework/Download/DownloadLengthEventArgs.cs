/*
 * Holds the data shared by download events that report a length, so derived events need only a
 * type of their own and a call to Take.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Download;

/// <summary>What the start, update and success events of a download carry: the download and its length so far.</summary>
public abstract class DownloadLengthEventArgs : EventRecordBase
{
    public int SerialId { get; private set; }

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>
    /// The setters are private to this class, so derived types fill a record through here. T picks
    /// the concrete type to take from the pool.
    /// </summary>
    protected static T Take<T>(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
        where T : DownloadLengthEventArgs, new()
    {
        var e = RecordPool.Take<T>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Resets what Take filled, so an idle record keeps no reference to the caller's UserData.
    /// </summary>
    public override void Clear()
    {
        SerialId = default;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = default;
        UserData = default;
    }
}
