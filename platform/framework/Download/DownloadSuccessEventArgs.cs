namespace LaunchShell.Framework.Download;

/// <summary>Raised on the event component when the file is complete and in place.</summary>
public sealed class DownloadSuccessEventArgs : DownloadLengthEventArgs
{
    public static readonly int EventId = typeof(DownloadSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public static DownloadSuccessEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
        => Take<DownloadSuccessEventArgs>(serialId, downloadPath, downloadUri, currentLength, userData);
}
