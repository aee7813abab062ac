/*
 * Loads assets out of resource archives and counts how often each one is held. LoadAsset only
 * queues a request; PumpLoads starts requests up to the limit, and Acquire takes an asset from
 * memory or gets its dependencies first, after which LoadOwn puts the resource on disk, reads its
 * archive and decodes the asset. Every step hands on through a callback that may run at once or
 * later. The maps are changed without locks, and the work given to RunWorker touches none of them.
 * UnloadAsset gives back one hold; the last one frees the object, its holds on dependencies and,
 * when unused, the archive.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Resource;

public sealed partial class ResourceManager
{
    /// <summary>
    /// A non-null entry arrives with one hold already counted for the receiver, which has to be
    /// given back through Release. A null entry comes with the status and error text.
    /// </summary>
    private delegate void AcquireDone(AssetEntry? entry, AssetLoadStatus status, string? error);

    /// <summary>
    /// Kept sorted by falling priority, with equal priorities in order of arrival.
    /// </summary>
    private readonly List<LoadRequest> m_LoadQueue = new();
    /// <summary>
    /// Keyed by asset name and requested type together, so one asset loaded as two types has two
    /// entries.
    /// </summary>
    private readonly Dictionary<string, AssetEntry> m_Assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Compares by reference, so two assets that count as equal stay apart and UnloadAsset needs
    /// the very object that was loaded.
    /// </summary>
    private readonly Dictionary<object, AssetEntry> m_AssetsByObject = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, LoadedResource> m_Resources = new(StringComparer.Ordinal);
    /// <summary>
    /// Callbacks waiting for a read in progress, by resource full name. A key is present just while
    /// its read is running, which lets later requests join it.
    /// </summary>
    private readonly Dictionary<string, List<Action<LoadedResource?, string?>>> m_ResourceReads = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts requests started by PumpLoads and not yet finished; the dependencies they pull in are
    /// not counted.
    /// </summary>
    private int m_RunningLoads;

    /// <summary>Asset loads waiting or running.</summary>
    public int LoadingAssetCount => m_LoadQueue.Count + m_RunningLoads;

    /// <summary>Distinct assets held by at least one load.</summary>
    public int LoadedAssetCount => m_Assets.Count;

    /// <summary>Resources held in memory for their loaded assets.</summary>
    public int LoadedResourceCount => m_Resources.Count;

    public AssetAvailability HasAsset(string assetName)
    {
        if (!ResourceNames.IsValidAssetName(assetName)) return AssetAvailability.NotExist;
        if (m_VersionList is null) return AssetAvailability.NotReady;
        var resource = m_VersionList.FindResourceOfAsset(assetName, CurrentVariant);
        if (resource is null) return AssetAvailability.NotExist;
        // Scans the entries because the map's keys also hold the type; a load as any type counts
        // as Loaded.
        foreach (var entry in m_Assets.Values)
            if (entry.Name == assetName) return AssetAvailability.Loaded;
        return m_Ready.Contains(resource.FullName) ? AssetAvailability.OnDisk : AssetAvailability.NotReady;
    }

    /// <summary>
    /// Only queues the request, so no callback runs inside this call. After shutdown the request is
    /// logged and dropped without a callback.
    /// </summary>
    public void LoadAsset(string assetName, Type? assetType, int priority, AssetLoadCallbacks callbacks, object? userData)
    {
        if (callbacks is null) throw new FrameworkException("Load asset callbacks is invalid.");
        if (!ResourceNames.IsValidAssetName(assetName))
        {
            Logger.Error($"Asset name '{assetName}' is invalid.");
            // Failed like any other load, from the next update, so a caller waiting for it is not left waiting.
            var refused = new LoadRequest(assetName, assetType, priority, callbacks, userData);
            m_Inbox.Post(() => Deliver(refused, null, AssetLoadStatus.NotExist, ResourceNames.RefusedAssetName(assetName)));
            return;
        }
        if (m_Shutdown)
        {
            Logger.Error($"Can not load asset '{assetName}': the resource manager is shut down.");
            return;
        }
        var request = new LoadRequest(assetName, assetType, priority, callbacks, userData);
        // Inserts before the first lower priority. With 5, 3, 3, 1 queued, a new 3 goes to index
        // 3, behind its equals; a new 0 finds nothing lower (-1) and goes to the end.
        int at = m_LoadQueue.FindIndex(r => r.Priority < priority);
        m_LoadQueue.Insert(at < 0 ? m_LoadQueue.Count : at, request);
    }

    /// <summary>
    /// Gives back one hold. Loads that shared a cached object each added one, so the object stays
    /// until it has been unloaded as many times as it was loaded.
    /// </summary>
    public void UnloadAsset(object asset)
    {
        if (asset is null) throw new FrameworkException("Asset is invalid.");
        if (!m_AssetsByObject.TryGetValue(asset, out var entry))
        {
            Logger.Warning($"Can not unload asset '{asset}': the resource manager did not load it.");
            return;
        }
        Release(entry);
    }

    private void PumpLoads()
    {
        // A limit of zero or less still runs one load, so the queue can not stall on it.
        while (m_LoadQueue.Count > 0 && m_RunningLoads < Math.Max(1, MaxConcurrentLoads))
        {
            var request = m_LoadQueue[0];
            m_LoadQueue.RemoveAt(0);
            // Counted before Acquire, which may call back at once for a cached or unknown asset
            // and lower the count again within the same pass.
            m_RunningLoads++;
            Acquire(request.AssetName, request.AssetType, request, (entry, status, error) =>
            {
                // Lowered before Deliver, so the caller's callback no longer sees this load in
                // LoadingAssetCount.
                m_RunningLoads--;
                Deliver(request, entry, status, error);
            });
        }
    }

    /// <summary>
    /// Reports the outcome to the caller. Exceptions from the callbacks are logged here so they do
    /// not break PumpLoads or the other loads waiting on the same read.
    /// </summary>
    private void Deliver(LoadRequest request, AssetEntry? entry, AssetLoadStatus status, string? error)
    {
        if (m_Shutdown) return;
        var callbacks = request.Callbacks;
        try
        {
            if (entry is not null)
            {
                callbacks.Update?.Invoke(request.AssetName, 1f, request.UserData);
                callbacks.Success(request.AssetName, entry.Asset, request.Elapsed, request.UserData);
            }
            else if (callbacks.Failure is not null) callbacks.Failure(request.AssetName, status, error!, request.UserData);
            else Logger.Warning($"Load asset '{request.AssetName}' failure, status '{status}', error message '{error}'.");
        }
        catch (Exception e)
        {
            Logger.Error($"Asset callback of '{request.AssetName}' failed: {e}");
        }
    }

    /// <summary>Gets the asset held once more for the caller: from memory, or by loading its dependencies, its resource and itself.</summary>
    private void Acquire(string assetName, Type? assetType, LoadRequest? owner, AcquireDone done)
    {
        var list = m_VersionList;
        if (list is null)
        {
            done(null, AssetLoadStatus.NotReady, "Resources are not ready.");
            return;
        }
        var resource = list.FindResourceOfAsset(assetName, CurrentVariant);
        if (resource is null)
        {
            done(null, AssetLoadStatus.NotExist, $"Asset '{assetName}' is not exist.");
            return;
        }
        // A null type adds nothing after the separator, so an untyped load and a typed load of the
        // same asset get different keys and separate objects.
        string key = assetName + "\n" + assetType?.AssemblyQualifiedName;
        if (m_Assets.TryGetValue(key, out var cached))
        {
            // Only this entry gains a hold; its dependencies keep the one it took on them when it
            // was loaded.
            cached.RefCount++;
            done(cached, AssetLoadStatus.Success, null);
            return;
        }
        var dependencies = resource.Assets.First(a => a.Name == assetName).Dependencies;
        if (dependencies.Count == 0)
        {
            LoadOwn(assetName, assetType, key, resource, Array.Empty<AssetEntry>(), done);
            return;
        }
        // These three locals are shared by all the dependency callbacks below, which may run
        // during the loop or long after it.
        var held = new List<AssetEntry>();
        int finished = 0;
        string? failure = null;
        foreach (var dependency in dependencies)
        {
            string name = dependency;
            // Passing no owner means that only direct dependencies of the requested asset are
            // reported to its callbacks, not those further down. They start together, outside the
            // MaxConcurrentLoads limit.
            Acquire(name, null, null, (entry, status, error) =>
            {
                finished++;
                if (entry is not null) held.Add(entry);
                else failure ??= $"Can not load dependency asset '{name}' of asset '{assetName}': {error}";
                if (owner is not null && !m_Shutdown)
                {
                    try
                    {
                        owner.Callbacks.Dependency?.Invoke(assetName, name, finished, dependencies.Count, owner.UserData);
                        // The extra one leaves a share for the asset itself: three dependencies
                        // report 0.25, 0.5 and 0.75, and Deliver reports 1.
                        owner.Callbacks.Update?.Invoke(assetName, finished / (float)(dependencies.Count + 1), owner.UserData);
                    }
                    catch (Exception e) { Logger.Error($"Asset callback of '{assetName}' failed: {e}"); }
                }
                // Goes on only after the last dependency, even when one has failed, because those
                // still loading may yet add holds that must be released.
                if (finished < dependencies.Count) return;
                if (failure is not null)
                {
                    foreach (var h in held) Release(h);
                    done(null, AssetLoadStatus.DependencyError, failure);
                }
                else LoadOwn(assetName, assetType, key, resource, held, done);
            });
        }
    }

    /// <summary>
    /// Takes over the caller's holds on the dependencies: they are released on failure or when
    /// another load won, and otherwise pass to the new entry, whose final Release gives them back.
    /// </summary>
    private void LoadOwn(string assetName, Type? assetType, string key, VersionListResource resource, IReadOnlyList<AssetEntry> dependencies, AcquireDone done)
    {
        void Fail(AssetLoadStatus status, string error)
        {
            foreach (var d in dependencies) Release(d);
            done(null, status, error);
        }

        EnsureResourceOnDisk(resource, notReady =>
        {
            if (notReady is not null)
            {
                Fail(AssetLoadStatus.NotReady, notReady);
                return;
            }
            ReadResource(resource, (loaded, readError) =>
            {
                if (loaded is null)
                {
                    Fail(AssetLoadStatus.AssetError, readError!);
                    return;
                }
                // Looked up again because the check in Acquire was made before the waits for
                // dependencies, disk and reading.
                if (m_Assets.TryGetValue(key, out var raced))
                {
                    // Another load of the same asset finished first; share its object.
                    raced.RefCount++;
                    // The shared entry has its own holds on its dependencies, so the ones this
                    // load took are surplus.
                    foreach (var d in dependencies) Release(d);
                    done(raced, AssetLoadStatus.Success, null);
                    return;
                }
                byte[]? bytes = loaded.Archive.GetBytes(assetName);
                object? asset = null;
                string? error = null;
                // Stands for a missing asset and for a decoder that throws; a decoder that returns
                // null changes it to TypeError.
                var status = AssetLoadStatus.AssetError;
                if (bytes is null) error = $"Asset '{assetName}' is not in resource '{resource.FullName}'.";
                else
                {
                    try
                    {
                        asset = m_Decoder.Decode(assetName, bytes, assetType);
                        if (asset is null)
                        {
                            status = AssetLoadStatus.TypeError;
                            error = $"Asset '{assetName}' can not be loaded as type '{assetType?.FullName}'.";
                        }
                    }
                    catch (Exception e) { error = $"Can not decode asset '{assetName}': {e.Message}"; }
                }
                if (asset is null)
                {
                    DropIfUnused(loaded);
                    Fail(status, error!);
                    return;
                }
                var entry = new AssetEntry(assetName, key, asset, loaded, dependencies);
                // Must be raised before ReadResource makes its closing DropIfUnused call, or the
                // archive would be dropped from memory although an asset uses it.
                loaded.AssetCount++;
                m_Assets[key] = entry;
                m_AssetsByObject[asset] = entry;
                done(entry, AssetLoadStatus.Success, null);
            });
        });
    }

    /// <summary>Calls back with null when the resource is on disk; in updatable-while-playing mode it is fetched first.</summary>
    private void EnsureResourceOnDisk(VersionListResource resource, Action<string?> then)
    {
        if (m_Ready.Contains(resource.FullName))
        {
            then(null);
            return;
        }
        // Joins an update already under way instead of starting a second one for the same
        // resource.
        if (m_ActiveUpdates.TryGetValue(resource.FullName, out var running))
        {
            running.Waiters.Add(error => then(error is null ? null : $"Resource '{resource.FullName}' can not be updated: {error}"));
            return;
        }
        if (ResourceMode == ResourceMode.UpdatableWhilePlaying && m_Download is not null && !string.IsNullOrEmpty(ReadWritePath))
        {
            var update = StartUpdate(resource, null);
            update.Waiters.Add(error => then(error is null ? null : $"Resource '{resource.FullName}' can not be updated: {error}"));
            return;
        }
        then($"Resource '{resource.FullName}' is not ready.");
    }

    /// <summary>
    /// Hands over the archive from memory, joins a read in progress or starts one on a worker, so
    /// simultaneous loads from one resource read its file once.
    /// </summary>
    private void ReadResource(VersionListResource resource, Action<LoadedResource?, string?> then)
    {
        if (m_Resources.TryGetValue(resource.FullName, out var loaded))
        {
            then(loaded, null);
            return;
        }
        if (m_ResourceReads.TryGetValue(resource.FullName, out var waiting))
        {
            waiting.Add(then);
            return;
        }
        m_ResourceReads[resource.FullName] = new List<Action<LoadedResource?, string?>> { then };
        bool packaged = ResourceMode == ResourceMode.Package;
        string path = packaged ? PackagedResourcePath(resource) : ReadWriteResourcePath(resource.FullName);
        RunWorker(() => ResourceArchive.Read(ReadChecked(path, packaged, resource)),
        archive =>
        {
            var result = new LoadedResource(resource.FullName, archive);
            // Stored before the callbacks run, so a load they start from the same resource finds
            // it in memory.
            m_Resources[resource.FullName] = result;
            // TakeReads removes the list first, so nothing can be added to it while it is being
            // walked.
            foreach (var callback in TakeReads(resource.FullName)) callback(result, null);
            // Drops the archive again when none of the callbacks made an asset from it, for
            // instance because decoding failed.
            DropIfUnused(result);
        },
        e =>
        {
            Logger.Error($"Can not read resource '{resource.FullName}' from '{path}': {e.Message}");
            foreach (var callback in TakeReads(resource.FullName)) callback(null, $"Can not read resource '{resource.FullName}': {e.Message}");
        });
    }

    private List<Action<LoadedResource?, string?>> TakeReads(string fullName)
    {
        var callbacks = m_ResourceReads[fullName];
        m_ResourceReads.Remove(fullName);
        return callbacks;
    }

    /// <summary>Reads a resource file and checks it against the version list: packaged files are compressed and checked twice.</summary>
    private static byte[] ReadChecked(string path, bool packaged, VersionListResource resource)
    {
        byte[] content;
        if (packaged)
        {
            byte[] compressed = File.ReadAllBytes(path);
            if (compressed.Length != resource.CompressedLength || Crc32.ComputeHashCode(compressed) != resource.CompressedHashCode)
                throw new InvalidDataException("The compressed file does not match the version list.");
            content = ResourceCompression.Decompress(new MemoryStream(compressed), resource.Length);
        }
        else content = File.ReadAllBytes(path);
        // Applies to both kinds of file; for a read-write file, stored uncompressed, it is the
        // only check.
        if (!ContentHash.Of(content).Matches(resource.Hash)) throw new InvalidDataException("The file does not match the version list.");
        return content;
    }

    /// <summary>
    /// Gives back one hold and, at zero, undoes the load down through the dependencies. If A
    /// depends on B and B was also loaded directly, B has two holds; releasing A leaves it one, and
    /// it stays.
    /// </summary>
    private void Release(AssetEntry entry)
    {
        if (--entry.RefCount > 0) return;
        m_Assets.Remove(entry.Key);
        m_AssetsByObject.Remove(entry.Asset);
        ReleaseObject(entry.Asset);
        entry.Resource.AssetCount--;
        DropIfUnused(entry.Resource);
        foreach (var dependency in entry.Dependencies) Release(dependency);
    }

    /// <summary>
    /// Removes the archive only if the map still has this same object, so a later read stored under
    /// the same name is left alone.
    /// </summary>
    private void DropIfUnused(LoadedResource resource)
    {
        if (resource.AssetCount <= 0 && m_Resources.TryGetValue(resource.FullName, out var current) && current == resource)
            m_Resources.Remove(resource.FullName);
    }
}
