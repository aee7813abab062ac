namespace LaunchShell.Framework.Download;

/// <summary>
/// Takes a download's bytes as they arrive, on the download's worker, in place of a file renamed into place.
/// The bytes still go to the temporary file beside the download path, so a later try resumes from them.
/// </summary>
public interface IDownloadReceiver
{
    /// <summary>
    /// Reads the content from its first byte to its end (bytes kept from an earlier try are read back from disk
    /// first) and is done with it before the download counts as successful. When this throws on its own (not
    /// because reading the content failed), the download fails and its temporary file is removed, so bytes the
    /// receiver refused are never resumed from.
    /// </summary>
    Task ReceiveAsync(Stream content, CancellationToken cancellationToken);
}
