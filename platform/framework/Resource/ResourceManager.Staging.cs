using LaunchShell.Framework.Download;

namespace LaunchShell.Framework.Resource;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Called on workers when a resource update reaches a stage ("received": every compressed byte is in and
    /// checked; "synced": the new content is on disk beside the target; "replaced": it is in place, not yet
    /// recorded), with the resource's full name. Lets a test process stop at that point to be killed there.
    /// </summary>
    internal static Action<string, string>? StageReached { get; set; }

    /// <summary>
    /// What a crash may have left of a resource's download, tried in the order an update makes it: the finished
    /// content beside the target, then the whole compressed download in the staging folder. Each is checked
    /// against the signed list and used when it matches; what does not match is removed, except a compressed
    /// download shorter than the list says, which a resume continues.
    /// </summary>
    private static bool TryRecoverDownload(string root, VersionListResource resource, string targetPath, out ContentHash hash)
    {
        if (ResourceFiles.TryTakeTemporary(resource, targetPath, out hash)) return true;
        string staged = ResourceNames.Combine(root, ResourceNames.StagingFolderName + "/" + ResourceNames.RemoteFileName(resource.FullName, resource.HashCode));
        // The bytes of a download in progress, and a finished download that a plain download renamed into the staging folder.
        foreach (string candidate in new[] { staged + DownloadManager.TemporarySuffix, staged })
        {
            var file = new FileInfo(candidate);
            if (!file.Exists || file.Length < resource.CompressedLength) continue;
            if (ResourceFiles.TryApplyCompressedFile(candidate, resource, targetPath, out hash))
            {
                AtomicFile.DeleteIfExists(candidate);
                return true;
            }
            AtomicFile.DeleteIfExists(candidate);
        }
        return false;
    }

    /// <summary>Drops staged downloads that no pending update can resume (other versions, crashed checks).</summary>
    private static void CleanStaging(string root, List<VersionListResource> updates)
    {
        string staging = Path.Combine(root, ResourceNames.StagingFolderName);
        if (!Directory.Exists(staging)) return;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in updates)
            keep.Add(ResourceNames.Combine(staging, ResourceNames.RemoteFileName(r.FullName, r.HashCode)) + DownloadManager.TemporarySuffix);
        foreach (var file in Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories))
            if (!keep.Contains(Path.GetFullPath(file))) AtomicFile.DeleteIfExists(file);
    }
}
