namespace LaunchShell.Framework.Resource;

/// <summary>Asset loading as its users see it; the resource manager and the editor resource helper both offer it.</summary>
public interface IResourceManager
{
    AssetAvailability HasAsset(string assetName);

    /// <summary>
    /// Loads an asset by name and optional type (null: whatever the asset is). Exactly one of the success and
    /// failure callbacks follows, later, from the manager's update on the main thread; a name that is empty or
    /// does not begin with "Assets/" is refused with an error line and fails with <see cref="AssetLoadStatus.NotExist"/>.
    /// </summary>
    void LoadAsset(string assetName, Type? assetType, int priority, AssetLoadCallbacks callbacks, object? userData);

    /// <summary>Gives back one load of the asset; the last one releases it.</summary>
    void UnloadAsset(object asset);
}

public static class ResourceManagerExtensions
{
    public static void LoadAsset(this IResourceManager manager, string assetName, AssetLoadCallbacks callbacks, object? userData = null) =>
        manager.LoadAsset(assetName, null, 0, callbacks, userData);

    public static void LoadAsset(this IResourceManager manager, string assetName, Type? assetType, AssetLoadCallbacks callbacks, object? userData = null) =>
        manager.LoadAsset(assetName, assetType, 0, callbacks, userData);

    public static void LoadAsset(this IResourceManager manager, string assetName, int priority, AssetLoadCallbacks callbacks, object? userData = null) =>
        manager.LoadAsset(assetName, null, priority, callbacks, userData);
}
