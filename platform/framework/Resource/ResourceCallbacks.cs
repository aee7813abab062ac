/*
 * Defines the signatures through which resource work reports back: asset loads, version-list
 * updates, checks and group updates. Asset loads and version-list updates take their callbacks
 * bundled in an object whose constructor refuses a null success callback, so that mistake surfaces
 * before any work is requested. The bundles cannot be changed once built.
 */
namespace LaunchShell.Framework.Resource;

/// <summary>An asset has loaded; <paramref name="duration"/> is in seconds.</summary>
public delegate void AssetLoadSuccessCallback(string assetName, object asset, float duration, object? userData);

public delegate void AssetLoadFailureCallback(string assetName, AssetLoadStatus status, string errorMessage, object? userData);

/// <summary>Progress of a load, 0 to 1.</summary>
public delegate void AssetLoadUpdateCallback(string assetName, float progress, object? userData);

/// <summary>One dependency of the asset has loaded.</summary>
public delegate void AssetLoadDependencyCallback(string assetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData);

public delegate void VersionListUpdateSuccessCallback(string downloadPath, string downloadUri);

public delegate void VersionListUpdateFailureCallback(string downloadUri, string errorMessage);

/// <summary>
/// ResourceComponent passes this callback straight to the manager, without queuing it behind
/// events.
/// </summary>
public delegate void CheckResourcesCompleteCallback(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength);

/// <summary>
/// ResourceComponent wraps this one so that, with an event hub present, it runs after the update
/// events raised before it.
/// </summary>
public delegate void UpdateResourcesCompleteCallback(ResourceGroup resourceGroup, bool result);

/// <summary>The callbacks of one asset load; only the success callback is required.</summary>
public sealed class AssetLoadCallbacks
{
    /// <summary>
    /// The success-only LoadAsset overload passes just the first argument, which leaves the other
    /// three null.
    /// </summary>
    public AssetLoadCallbacks(AssetLoadSuccessCallback success, AssetLoadFailureCallback? failure = null,
        AssetLoadUpdateCallback? update = null, AssetLoadDependencyCallback? dependency = null)
    {
        Success = success ?? throw new FrameworkException("Load asset success callback is invalid.");
        Failure = failure;
        Update = update;
        Dependency = dependency;
    }

    public AssetLoadSuccessCallback Success { get; }
    /// <summary>
    /// Null when the caller gave none, so test it before invoking; the same holds for Update and
    /// Dependency.
    /// </summary>
    public AssetLoadFailureCallback? Failure { get; }
    public AssetLoadUpdateCallback? Update { get; }
    public AssetLoadDependencyCallback? Dependency { get; }
}

/// <summary>The two callbacks of a version-list update.</summary>
public sealed class VersionListUpdateCallbacks
{
    public VersionListUpdateCallbacks(VersionListUpdateSuccessCallback success, VersionListUpdateFailureCallback? failure = null)
    {
        Success = success ?? throw new FrameworkException("Update version list success callback is invalid.");
        Failure = failure;
    }

    public VersionListUpdateSuccessCallback Success { get; }
    public VersionListUpdateFailureCallback? Failure { get; }
}
