namespace LaunchShell.Framework.Download;

/// <summary>Raised on the event component when a download starts; CurrentLength counts bytes kept from an earlier try.</summary>
public sealed class DownloadStartEventArgs : DownloadLengthEventArgs
{
    public static readonly int EventId = typeof(DownloadStartEventArgs).GetHashCode();

    public override int Id => EventId;

    public static DownloadStartEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
        => Take<DownloadStartEventArgs>(serialId, downloadPath, downloadUri, currentLength, userData);
}
