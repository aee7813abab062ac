/*
 * Pairs a progress report's values with an id shared by all instances; Create passes them to the
 * inherited Take.
 */
namespace LaunchShell.Framework.Download;

/// <summary>Raised on the event component as bytes arrive.</summary>
public sealed class DownloadUpdateEventArgs : DownloadLengthEventArgs
{
    /// <summary>
    /// Comes from a runtime hash, so it can differ between runs and must not be stored.
    /// </summary>
    public static readonly int EventId = typeof(DownloadUpdateEventArgs).GetHashCode();

    public override int Id => EventId;

    public static DownloadUpdateEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
        => Take<DownloadUpdateEventArgs>(serialId, downloadPath, downloadUri, currentLength, userData);
}
