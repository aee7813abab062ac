using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Resource;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Checks every resource the read-write list records against its file (length, CRC-32, SHA-256). Raises
    /// verify start, then success or failure per resource; a failed resource's file is removed. The callback
    /// follows once, with true when nothing failed.
    /// </summary>
    public void VerifyResources(Action<bool> complete)
    {
        if (complete is null) throw new FrameworkException("Verify resources complete callback is invalid.");
        RequireReadWritePath();
        var records = ReadWriteRecords.Records.ToArray();
        BeginOperation("verification");
        int count = records.Length;
        long total = records.Sum(r => (long)r.Value.Length);
        m_Inbox.Post(() => Raise(() => ResourceVerifyStart?.Invoke(count, total)));
        string root = ReadWritePath;
        RunWorker(() =>
        {
            var failed = new List<string>();
            foreach (var (name, expected) in records)
            {
                string path = ResourceNames.Combine(root, ResourceNames.ReadWriteFileName(name));
                bool ok;
                try { ok = ContentHash.OfFile(path) is { } actual && actual.Matches(expected); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ok = false; }
                if (ok)
                {
                    m_Inbox.Post(() => Raise(() => ResourceVerifySuccess?.Invoke(name, expected.Length)));
                    continue;
                }
                AtomicFile.DeleteIfExists(path);
                failed.Add(name);
                m_Inbox.Post(() => Raise(() => ResourceVerifyFailure?.Invoke(name)));
            }
            return failed;
        },
        failed =>
        {
            foreach (var name in failed)
            {
                ReadWriteRecords.Remove(name);
                m_Ready.Remove(name);
            }
            if (failed.Count > 0) SaveReadWriteRecordsInBackground();
            EndOperation();
            complete(failed.Count == 0);
        },
        e =>
        {
            Logger.Error($"Verify resources failure: {e.Message}");
            EndOperation();
            complete(false);
        });
    }

    /// <summary>Writes a snapshot of the read-write list on a worker, behind the snapshots taken before it.</summary>
    private void SaveReadWriteRecordsInBackground()
    {
        string path = ReadWriteListPath;
        m_ListSaver.Save(ReadWriteRecords.Clone(), path, e => m_Inbox.Post(() =>
            // The files are checked again at the next check, so a lost list costs time, not data.
            Logger.Warning($"Can not write read-write list '{path}': {e.Message}")));
    }

    /// <summary>
    /// Before a checked file replaces another, the list snapshots taken so far must be on disk, so a crash can
    /// never leave the list claiming the old content for the new file.
    /// </summary>
    private void WaitForListWrites() => m_ListSaver.WaitUntilWritten(TimeSpan.FromSeconds(10));
}
