using LaunchShell.Framework.Download;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Resource;

public sealed partial class ResourceManager
{
    private PendingDownload? m_VersionListDownload;
    private int? m_CheckedVersion;

    /// <summary>Whether the read-write folder's version list is the one of <paramref name="latestInternalResourceVersion"/>.</summary>
    public VersionListStatus CheckVersionList(int latestInternalResourceVersion)
    {
        RequireReadWritePath();
        // The update that follows a check must bring exactly this version.
        m_CheckedVersion = latestInternalResourceVersion;
        string path = ReadWriteVersionListPath;
        if (!File.Exists(path)) return VersionListStatus.NeedUpdate;
        VersionList list;
        try { list = ReadSignedList(path, m_PublicKeyText); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Logger.Warning($"Read-write version list '{path}' can not be used: {e.Message}");
            return VersionListStatus.NeedUpdate;
        }
        // A packaged folder's list holds only the built-in resources; the full one has to follow.
        if (list.InternalResourceVersion != latestInternalResourceVersion || list.IsPartial) return VersionListStatus.NeedUpdate;
        if (m_Busy is null && m_VersionList is null) m_VersionList = list;
        return VersionListStatus.Updated;
    }

    /// <summary>
    /// Downloads the compressed version list from the update prefix address, checks both lengths and hashes
    /// and the signature, and writes it into the read-write folder atomically. One callback follows. The list
    /// must carry the version given to the last <see cref="CheckVersionList"/> call, unless an update has followed that call already.
    /// </summary>
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength,
        int versionListCompressedHashCode, VersionListUpdateCallbacks callbacks) =>
        UpdateVersionList(m_CheckedVersion, versionListLength, versionListHashCode, versionListCompressedLength,
            versionListCompressedHashCode, callbacks);

    /// <summary>
    /// As the other overload, and the signed list must carry <paramref name="latestInternalResourceVersion"/>, so
    /// another signed list than the announced one cannot be served instead.
    /// </summary>
    public void UpdateVersionList(int? latestInternalResourceVersion, int versionListLength, int versionListHashCode,
        int versionListCompressedLength, int versionListCompressedHashCode, VersionListUpdateCallbacks callbacks)
    {
        if (callbacks is null) throw new FrameworkException("Update version list callbacks is invalid.");
        RequireReadWritePath();
        m_CheckedVersion = null;
        if (m_Download is null) throw new FrameworkException("You must set download manager first.");
        string fileName = ResourceNames.VersionListFileName(versionListHashCode);
        string uri = string.IsNullOrEmpty(UpdatePrefixUri) ? fileName : ResourceNames.CombineUri(UpdatePrefixUri, fileName);
        BeginOperation("version list update");
        if (string.IsNullOrEmpty(UpdatePrefixUri))
        {
            m_Inbox.Post(() => FinishVersionList(callbacks, uri, null, "Update prefix uri is invalid."));
            return;
        }
        if (versionListLength < 0 || versionListCompressedLength < 0)
        {
            m_Inbox.Post(() => FinishVersionList(callbacks, uri, null, "Version list length is invalid."));
            return;
        }
        if (versionListLength > ResourceCompression.MaxVersionListLength)
        {
            m_Inbox.Post(() => FinishVersionList(callbacks, uri, null,
                $"Version list length {versionListLength} is larger than the limit of {ResourceCompression.MaxVersionListLength} bytes."));
            return;
        }
        var pending = new PendingDownload(this, uri, StagingPath(fileName))
        {
            OnSuccess = staged => ApplyVersionList(staged, latestInternalResourceVersion, versionListLength, versionListHashCode, versionListCompressedLength,
                versionListCompressedHashCode, callbacks),
            OnFailure = error => FinishVersionList(callbacks, uri, null, error),
        };
        m_VersionListDownload = pending;
        pending.SerialId = m_Download.AddDownload(pending.StagingPath, uri, int.MaxValue, pending);
    }

    private void ApplyVersionList(PendingDownload pending, int? expectedVersion, int length, int hashCode, int compressedLength, int compressedHashCode,
        VersionListUpdateCallbacks callbacks)
    {
        string staged = pending.StagingPath;
        string target = ReadWriteVersionListPath;
        string? keyText = m_PublicKeyText;
        RunWorker(() =>
        {
            try
            {
                byte[] compressed = File.ReadAllBytes(staged);
                if (compressed.Length != compressedLength)
                    throw new InvalidDataException($"Version list compressed length is {compressed.Length}, expected {compressedLength}.");
                int crc = Crc32.ComputeHashCode(compressed);
                if (crc != compressedHashCode)
                    throw new InvalidDataException($"Version list compressed hash code is {crc:x8}, expected {compressedHashCode:x8}.");
                byte[] bytes = ResourceCompression.Decompress(new MemoryStream(compressed), length, ResourceCompression.MaxVersionListLength);
                crc = Crc32.ComputeHashCode(bytes);
                if (crc != hashCode) throw new InvalidDataException($"Version list hash code is {crc:x8}, expected {hashCode:x8}.");
                VersionList list;
                using (var key = ImportPublicKey(keyText)) list = VersionListCodec.Decode(bytes, key);
                CheckListVersion(list, expectedVersion);
                AtomicFile.WriteAllBytes(target, bytes);
                return list;
            }
            finally
            {
                AtomicFile.DeleteIfExists(staged);
            }
        },
        list =>
        {
            m_VersionList = list;
            m_Ready.Clear();
            m_PendingUpdates = null;
            FinishVersionList(callbacks, pending.Uri, target, null);
        },
        e => FinishVersionList(callbacks, pending.Uri, null, e.Message));
    }

    /// <summary>
    /// The numbers in version.txt are not signed, so the signed list's own version must be the one that was checked:
    /// a server cannot hand out another list than the one its document announces. A document announcing an older
    /// version is followed, downwards too.
    /// </summary>
    private static void CheckListVersion(VersionList list, int? expectedVersion)
    {
        if (expectedVersion is int expected && list.InternalResourceVersion != expected)
            throw new InvalidDataException(
                $"Version list carries internal resource version {list.InternalResourceVersion}, expected {expected}.");
    }

    private void FinishVersionList(VersionListUpdateCallbacks callbacks, string uri, string? downloadPath, string? error)
    {
        m_VersionListDownload = null;
        EndOperation();
        if (error is null)
        {
            callbacks.Success(downloadPath!, uri);
            return;
        }
        if (callbacks.Failure is null) Logger.Warning($"Update version list from '{uri}' failure: {error}");
        else callbacks.Failure(uri, error);
    }
}
