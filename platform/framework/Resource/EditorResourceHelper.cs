using LaunchShell.Engine;
using LaunchShell.Framework.Download;

namespace LaunchShell.Framework.Resource;

/// <summary>
/// The editor resource mode: assets are read straight from the Assets/ folder under <see cref="RootPath"/>,
/// with no version list and no resources. Callbacks come from <see cref="Update"/>, like the resource manager's.
/// </summary>
public sealed class EditorResourceHelper : IResourceManager
{
    private readonly Inbox m_Inbox = new("Editor resource");
    private readonly Dictionary<object, string> m_Loaded = new(ReferenceEqualityComparer.Instance);
    private IAssetDecoder m_Decoder = new DefaultAssetDecoder();

    /// <param name="rootPath">The folder that holds Assets/.</param>
    public EditorResourceHelper(string rootPath)
    {
        RootPath = Path.GetFullPath(rootPath);
    }

    public string RootPath { get; }

    public void SetAssetDecoder(IAssetDecoder decoder) => m_Decoder = decoder ?? throw new ArgumentNullException(nameof(decoder));

    public AssetAvailability HasAsset(string assetName)
    {
        if (!ResourceNames.IsValidAssetName(assetName) || !File.Exists(PathOf(assetName))) return AssetAvailability.NotExist;
        return m_Loaded.ContainsValue(assetName) ? AssetAvailability.Loaded : AssetAvailability.OnDisk;
    }

    public void LoadAsset(string assetName, Type? assetType, int priority, AssetLoadCallbacks callbacks, object? userData)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        if (!ResourceNames.IsValidAssetName(assetName))
        {
            EngineLog.Error($"Asset name '{assetName}' is invalid.");
            return;
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        string path = PathOf(assetName);
        Task.Run(async () =>
        {
            byte[]? bytes = null;
            string? error = null;
            try { bytes = File.Exists(path) ? await File.ReadAllBytesAsync(path) : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            m_Inbox.Post(() => Finish(assetName, assetType, callbacks, userData, bytes, error,
                (float)System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds));
        });
    }

    public void UnloadAsset(object asset)
    {
        if (!m_Loaded.Remove(asset))
        {
            EngineLog.Warning($"Can not unload asset '{asset}': the editor resource helper did not load it.");
            return;
        }
        if (asset is Asset engineAsset) engineAsset.Release();
    }

    public void Update(float elapseSeconds, float realElapseSeconds) => m_Inbox.Drain();

    private string PathOf(string assetName) => ResourceNames.Combine(RootPath, assetName);

    private void Finish(string assetName, Type? assetType, AssetLoadCallbacks callbacks, object? userData, byte[]? bytes, string? error, float duration)
    {
        var status = AssetLoadStatus.AssetError;
        object? asset = null;
        if (bytes is null && error is null)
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
            m_Loaded[asset] = assetName;
            callbacks.Update?.Invoke(assetName, 1f, userData);
            callbacks.Success(assetName, asset, duration, userData);
        }
        else if (callbacks.Failure is not null) callbacks.Failure(assetName, status, error!, userData);
        else EngineLog.Warning($"Load asset '{assetName}' failure, status '{status}', error message '{error}'.");
    }
}
