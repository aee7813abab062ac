using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Download;

/// <summary>Raised on the event component when a download starts; CurrentLength counts bytes kept from an earlier try.</summary>
public sealed class DownloadStartEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(DownloadStartEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    public static DownloadStartEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        var e = RecordPool.Take<DownloadStartEventArgs>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = default;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = default;
        UserData = default;
    }
}
