/*
 * Loads assets from the engine's asset store and reports the results through callbacks. LoadAsset
 * reads the bytes on a pool thread and posts the outcome to m_Inbox; Update drains that inbox,
 * where Finish decodes the bytes, records the asset in m_Loaded and calls success, or Fail reports
 * the reason. Without calls to Update, no load completes for its caller. UnloadAsset accepts only
 * objects still recorded in m_Loaded.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Download;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Resource;

/// <summary>
/// The editor resource mode: assets are read straight from the Assets/ folder through the engine's asset
/// store, with no version list and no resources. Callbacks come from <see cref="Update"/>, like the resource manager's.
/// </summary>
public sealed class EditorResourceHelper : IResourceManager
{
    private readonly Inbox m_Inbox = new("Editor resource");
    /// <summary>
    /// Maps a loaded object to its asset name. Keys compare by reference, so two assets that count
    /// as equal keep separate entries. It is used without a lock, so keep its reads and writes on
    /// the main thread.
    /// </summary>
    private readonly Dictionary<object, string> m_Loaded = new(ReferenceEqualityComparer.Instance);
    private readonly AssetStore m_Store;
    private IAssetDecoder m_Decoder;

    public EditorResourceHelper(AssetStore store)
    {
        m_Store = store ?? throw new FrameworkException("Asset store is invalid.");
        m_Decoder = new DefaultAssetDecoder(store);
    }

    /// <summary>The folder that holds Assets/.</summary>
    public string RootPath => m_Store.Root;

    public void SetAssetDecoder(IAssetDecoder decoder) => m_Decoder = decoder ?? throw new FrameworkException("Asset decoder is invalid.");

    public AssetAvailability HasAsset(string assetName)
    {
        if (!ResourceNames.IsValidAssetName(assetName)) return AssetAvailability.NotExist;
        try
        {
            if (!m_Store.Exists(assetName)) return AssetAvailability.NotExist;
        }
        catch (AssetException) { return AssetAvailability.NotExist; }
        // The name is searched among the values, so the cost grows with the number of loaded
        // assets.
        return m_Loaded.ContainsValue(assetName) ? AssetAvailability.Loaded : AssetAvailability.OnDisk;
    }

    public void LoadAsset(string assetName, Type? assetType, int priority, AssetLoadCallbacks callbacks, object? userData)
    {
        if (callbacks is null) throw new FrameworkException("Load asset callbacks is invalid.");
        if (!ResourceNames.IsValidAssetName(assetName))
        {
            Logger.Error($"Asset name '{assetName}' is invalid.");
            // Posted, not called, so the caller does not get its failure callback from inside
            // LoadAsset.
            m_Inbox.Post(() => Fail(assetName, AssetLoadStatus.NotExist, ResourceNames.RefusedAssetName(assetName), callbacks, userData));
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Task.Run(async () =>
        {
            byte[]? bytes = null;
            string? error = null;
            bool missing = false;
            try
            {
                if (m_Store.Exists(assetName)) bytes = await m_Store.ReadBytesAsync(assetName);
                else missing = true;
            }
            catch (AssetException e) { error = e.Message; }
            // The pool thread must not touch m_Loaded or the callbacks, so it only posts. The
            // elapsed time is taken inside the lambda and so includes the wait for Update: a 5 ms
            // read drained 11 ms later reports about 0.016 s.
            m_Inbox.Post(() => Finish(assetName, assetType, callbacks, userData, bytes, missing, error,
                (float)System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds));
        });
    }

    public void UnloadAsset(object asset)
    {
        if (asset is null || !m_Loaded.Remove(asset))
        {
            Logger.Warning($"Can not unload asset '{asset}': the editor resource helper did not load it.");
            return;
        }
        if (asset is Asset engineAsset) engineAsset.Release();
    }

    /// <summary>Raises the loads that finished since the last call. Main thread, once per frame.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds) => m_Inbox.Drain();

    private void Finish(string assetName, Type? assetType, AssetLoadCallbacks callbacks, object? userData, byte[]? bytes, bool missing,
        string? error, float duration)
    {
        // AssetError is the default and covers two cases: the read failed, with bytes null and
        // error already set, or the decoder threw. A decoder that returns null gives TypeError
        // instead.
        var status = AssetLoadStatus.AssetError;
        object? asset = null;
        if (missing)
        {
            status = AssetLoadStatus.NotExist;
            error = $"Asset '{assetName}' is not exist.";
        }
        else if (bytes is not null)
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
        if (asset is not null)
        {
            // Recorded before the callbacks, so the success callback may unload the asset at once.
            // The callbacks run outside the try above, so an exception thrown by one is not
            // reported as a decoding failure.
            m_Loaded[asset] = assetName;
            callbacks.Update?.Invoke(assetName, 1f, userData);
            callbacks.Success(assetName, asset, duration, userData);
        }
        else Fail(assetName, status, error!, callbacks, userData);
    }

    private static void Fail(string assetName, AssetLoadStatus status, string error, AssetLoadCallbacks callbacks, object? userData)
    {
        if (callbacks.Failure is not null) callbacks.Failure(assetName, status, error, userData);
        else Logger.Warning($"Load asset '{assetName}' failure, status '{status}', error message '{error}'.");
    }
}
