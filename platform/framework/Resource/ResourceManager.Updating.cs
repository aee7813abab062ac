/*
 * Downloads the resources left in m_PendingUpdates, either as a batch for a caller or singly for
 * an asset load. UpdateResources opens the operation and StartUpdate registers each download.
 * BeginTry then hands it to the download manager, whose events come back through the OnDownload
 * handlers to CompleteUpdate or FailTry. Both end in EndUpdate, which counts the batch down until
 * FinishBatch closes the operation and calls back. m_ActiveUpdates is shared by both uses, so a
 * resource already on its way is joined rather than fetched twice.
 */
using LaunchShell.Framework.Download;

namespace LaunchShell.Framework.Resource;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Keyed by full resource name. An entry stays through all retries and goes only on success, on
    /// the last failure or at shutdown.
    /// </summary>
    private readonly Dictionary<string, ResourceUpdate> m_ActiveUpdates = new(StringComparer.Ordinal);

    /// <summary>Resources downloading now.</summary>
    public int UpdatingCount => m_ActiveUpdates.Count;

    /// <summary>Every resource the last check found to update, with the group of all resources.</summary>
    public void UpdateResources(UpdateResourcesCompleteCallback complete) => UpdateResources(string.Empty, complete);

    /// <summary>
    /// Downloads the group's resources that the last check found to update (the empty name: all of them).
    /// Each is checked against the version list before it replaces anything; a failed try is retried up to
    /// <see cref="UpdateRetryCount"/> tries. The callback follows once every download has ended.
    /// </summary>
    public void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback complete)
    {
        if (complete is null) throw new FrameworkException("Update resources complete callback is invalid.");
        if (resourceGroupName is null) throw new FrameworkException("Resource group name is invalid.");
        RequireReadWritePath();
        if (m_Download is null) throw new FrameworkException("You must set download manager first.");
        if (m_PendingUpdates is null || m_VersionList is null) throw new FrameworkException("You must check resources first.");
        var members = resourceGroupName.Length == 0
            ? m_VersionList.ResourcesFor(CurrentVariant).ToList()
            : m_VersionList.ResourcesFor(CurrentVariant).Where(r => r.Groups.Contains(resourceGroupName)).ToList();
        // Without this check, an unknown name that matches no resource would give an empty batch
        // and report success.
        if (resourceGroupName.Length > 0 && !m_VersionList.Groups.Any(g => g.Name == resourceGroupName))
            throw new FrameworkException($"Resource group '{resourceGroupName}' is not exist.");
        // The group describes all its members, while the batch counts only the pending ones: with
        // 10 members and 3 pending, the callback gets a group of 10 after 3 downloads.
        var group = new ResourceGroup(resourceGroupName, members.Select(r => r.FullName).ToArray(), members.Sum(r => (long)r.Length));
        var memberNames = new HashSet<string>(group.ResourceNames, StringComparer.Ordinal);
        var items = m_PendingUpdates.Where(r => memberNames.Contains(r.FullName)).ToList();
        // Comes after the argument checks, because a throw past this point would leave the manager
        // busy with no batch to end it.
        BeginOperation("update");
        var batch = new UpdateBatch(group, complete, items.Count);
        if (items.Count == 0)
        {
            // Posted so that the callback arrives from a later Update, not from inside this call.
            m_Inbox.Post(() => FinishBatch(batch));
            return;
        }
        foreach (var resource in items)
        {
            // A download begun without a batch is already counted in items.Count, so it must be
            // given this batch or the count would never reach zero.
            if (m_ActiveUpdates.TryGetValue(resource.FullName, out var running)) running.Batch = batch;
            else StartUpdate(resource, batch);
        }
    }

    private ResourceUpdate StartUpdate(VersionListResource resource, UpdateBatch? batch)
    {
        string fileName = ResourceNames.RemoteFileName(resource.FullName, resource.HashCode);
        string uri = string.IsNullOrEmpty(UpdatePrefixUri) ? fileName : ResourceNames.CombineUri(UpdatePrefixUri, fileName);
        var update = new ResourceUpdate(resource, uri, StagingPath(fileName), ReadWriteResourcePath(resource.FullName)) { Batch = batch };
        m_ActiveUpdates[resource.FullName] = update;
        if (string.IsNullOrEmpty(UpdatePrefixUri))
        {
            // With UpdateRetryCount 3 this sets 2; FailTry raises it to 3, and 3 < 3 is false, so
            // the update ends there.
            update.RetryCount = Math.Max(0, UpdateRetryCount - 1); // no address: the first failure is the last
            m_Inbox.Post(() => FailTry(update, "Update prefix uri is invalid."));
            return update;
        }
        BeginTry(update);
        return update;
    }

    /// <summary>
    /// Runs once per try, with a new receiver and a new serial id; Shutdown uses the latest id to
    /// cancel the download.
    /// </summary>
    private void BeginTry(ResourceUpdate update)
    {
        // Checked and decompressed into place on the download's worker as the bytes arrive; only the result comes here.
        var receiver = new StreamedResource(update.Resource, update.TargetPath, WaitForListWrites);
        var pending = new PendingDownload(this, update.Uri, update.StagingPath)
        {
            OnStart = length => Raise(() => ResourceUpdateStart?.Invoke(update.Resource.FullName, update.TargetPath, update.Uri,
                ClampLength(length), update.Resource.CompressedLength, update.RetryCount)),
            OnUpdate = length => Raise(() => ResourceUpdateChanged?.Invoke(update.Resource.FullName, update.TargetPath, update.Uri,
                ClampLength(length), update.Resource.CompressedLength)),
            OnSuccess = _ =>
            {
                if (receiver.Hash is { } hash) CompleteUpdate(update, hash);
                else FailTry(update, "The download ended without its content in place.");
            },
            OnFailure = error => FailTry(update, error),
        };
        update.SerialId = m_Download!.AddDownload(update.StagingPath, update.Uri, 0, pending, receiver);
    }

    /// <summary>
    /// The records, m_Ready and the pending list are brought up to date before the event and the
    /// waiters run, so handlers already see the resource as ready.
    /// </summary>
    private void CompleteUpdate(ResourceUpdate update, ContentHash hash)
    {
        var resource = update.Resource;
        m_ActiveUpdates.Remove(resource.FullName);
        ReadWriteRecords.Set(resource.FullName, hash);
        m_Ready.Add(resource.FullName);
        m_PendingUpdates?.Remove(resource);
        Raise(() => ResourceUpdateSuccess?.Invoke(resource.FullName, update.TargetPath, update.Uri, resource.Length, resource.CompressedLength));
        EndUpdate(update, null);
    }

    /// <summary>
    /// UpdateRetryCount is the total number of tries: with 3, failures 1 and 2 start again and
    /// failure 3 ends the update. A resource that fails for good stays in m_PendingUpdates, so a
    /// later UpdateResources call picks it up again.
    /// </summary>
    private void FailTry(ResourceUpdate update, string error)
    {
        update.RetryCount++;
        int retry = update.RetryCount;
        Raise(() => ResourceUpdateFailure?.Invoke(update.Resource.FullName, update.Uri, retry, UpdateRetryCount, error));
        if (retry < UpdateRetryCount)
        {
            BeginTry(update);
            return;
        }
        m_ActiveUpdates.Remove(update.Resource.FullName);
        EndUpdate(update, error);
    }

    /// <summary>
    /// A null error means success. The caller has already taken the update out of m_ActiveUpdates.
    /// </summary>
    private void EndUpdate(ResourceUpdate update, string? error)
    {
        foreach (var waiter in update.Waiters) waiter(error);
        update.Waiters.Clear();
        var batch = update.Batch;
        if (batch is null)
        {
            // Fetched for an asset load: recorded on its own, as no batch end follows.
            if (error is null) SaveReadWriteRecordsInBackground();
            return;
        }
        if (error is not null) batch.Failed.Add(update.Resource);
        if (--batch.Remaining == 0) FinishBatch(batch);
    }

    private void FinishBatch(UpdateBatch batch)
    {
        // Once per batch and off the main thread: a crash before it lands costs a re-hash at the next check, not a download.
        SaveReadWriteRecordsInBackground();
        // Must precede the callback, which may start another operation; BeginOperation would throw
        // while this one is still marked as running.
        EndOperation();
        batch.Complete(batch.Group, batch.Failed.Count == 0);
    }

    /// <summary>
    /// Limits before casting: 3,000,000,000 becomes 2,147,483,647 instead of wrapping to a negative
    /// number.
    /// </summary>
    private static int ClampLength(long length) => (int)Math.Min(length, int.MaxValue);

    /// <summary>
    /// The download manager raises its events for all its downloads, so each handler acts only on a
    /// PendingDownload owned by this manager, and on none after shutdown.
    /// </summary>
    private void OnDownloadStart(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        if (userData is PendingDownload p && p.Owner == this && !m_Shutdown) p.OnStart?.Invoke(currentLength);
    }

    private void OnDownloadUpdate(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        if (userData is PendingDownload p && p.Owner == this && !m_Shutdown) p.OnUpdate?.Invoke(currentLength);
    }

    /// <summary>
    /// Passes the pending download itself, since the version list update reads its staging path;
    /// resource updates ignore it.
    /// </summary>
    private void OnDownloadSuccess(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        if (userData is PendingDownload p && p.Owner == this && !m_Shutdown) p.OnSuccess(p);
    }

    /// <summary>
    /// The message reaches FailTry for a resource, which may retry, or FinishVersionList for a
    /// version list, which does not.
    /// </summary>
    private void OnDownloadFailure(int serialId, string downloadPath, string downloadUri, string errorMessage, object? userData)
    {
        if (userData is PendingDownload p && p.Owner == this && !m_Shutdown) p.OnFailure(errorMessage);
    }
}
