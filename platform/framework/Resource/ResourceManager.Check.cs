using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Resource;

public sealed partial class ResourceManager
{
    private List<VersionListResource>? m_PendingUpdates;

    /// <summary>Resources of the current variant that the last check found missing or out of date.</summary>
    public IReadOnlyList<VersionListResource> PendingUpdates => (IReadOnlyList<VersionListResource>?)m_PendingUpdates ?? Array.Empty<VersionListResource>();

    /// <summary>
    /// Compares the read-write folder with its version list. Files a complete list no longer names are removed;
    /// files that are in place and match but were not recorded are taken in (moved); the rest of the
    /// current variant's resources are to be updated. The callback follows once.
    /// </summary>
    public void CheckResources(CheckResourcesCompleteCallback complete)
    {
        if (complete is null) throw new FrameworkException("Check resources complete callback is invalid.");
        RequireReadWritePath();
        var records = ReadWriteRecords.Clone();
        BeginOperation("check");
        string root = ReadWritePath;
        string listPath = ReadWriteVersionListPath;
        string? keyText = m_PublicKeyText;
        string? variant = CurrentVariant;
        RunWorker(() => CheckFolder(root, listPath, keyText, variant, records),
        result =>
        {
            m_VersionList = result.List;
            m_ReadWrite = result.Records;
            m_Ready.Clear();
            m_Ready.UnionWith(result.Ready);
            m_PendingUpdates = result.Updates;
            SaveReadWriteRecordsInBackground();
            EndOperation();
            complete(result.Moved, result.Removed, result.Updates.Count,
                result.Updates.Sum(r => (long)r.Length), result.Updates.Sum(r => (long)r.CompressedLength));
        },
        e =>
        {
            Logger.Error($"Check resources failure: {e.Message}");
            m_PendingUpdates = new();
            EndOperation();
            complete(0, 0, 0, 0L, 0L);
        });
    }

    private sealed record CheckResult(VersionList List, ReadWriteList Records, List<string> Ready, List<VersionListResource> Updates, int Moved, int Removed);

    private static CheckResult CheckFolder(string root, string listPath, string? keyText, string? variant, ReadWriteList records)
    {
        if (!File.Exists(listPath)) throw new InvalidDataException($"Version list '{listPath}' does not exist.");
        var list = ReadSignedList(listPath, keyText);
        var wanted = list.ResourcesFor(variant).ToDictionary(r => r.FullName, StringComparer.Ordinal);
        int moved = 0, removed = 0;
        foreach (var (name, hash) in records.Records.ToArray())
        {
            if (!wanted.TryGetValue(name, out var resource))
            {
                // A partial list (the packaged one) says nothing of the resources it leaves out: they stay, recorded.
                // One it names for another variant only is not wanted, whatever the list.
                if (list.IsPartial && list.FindResource(name) is null) continue;
                AtomicFile.DeleteIfExists(ResourceNames.Combine(root, ResourceNames.ReadWriteFileName(name)));
                records.Remove(name);
                removed++;
            }
            else if (!hash.Matches(resource.Hash))
            {
                // Out of date: the file stays until a checked replacement is moved over it.
                records.Remove(name);
            }
        }
        var ready = new List<string>();
        var updates = new List<VersionListResource>();
        foreach (var resource in wanted.Values)
        {
            if (records.TryGet(resource.FullName, out var recorded) && recorded.Matches(resource.Hash))
            {
                ready.Add(resource.FullName);
                continue;
            }
            string path = ResourceNames.Combine(root, ResourceNames.ReadWriteFileName(resource.FullName));
            ContentHash? found = null;
            try { found = ContentHash.OfFile(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (found is { } actual && actual.Matches(resource.Hash))
            {
                records.Set(resource.FullName, actual);
                ready.Add(resource.FullName);
                moved++;
                continue;
            }
            if (TryRecoverDownload(root, resource, path, out var recovered))
            {
                records.Set(resource.FullName, recovered);
                ready.Add(resource.FullName);
                moved++;
                continue;
            }
            updates.Add(resource);
        }
        CleanStaging(root, updates);
        return new CheckResult(list, records, ready, updates, moved, removed);
    }
}
