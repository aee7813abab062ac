namespace LaunchShell.Framework.Resource;

/// <summary>Why an asset load failed.</summary>
public enum AssetLoadStatus
{
    Success = 0,

    /// <summary>No resource holds the asset.</summary>
    NotExist,

    /// <summary>The asset is listed, but its resource is not available (not initialised, not downloaded).</summary>
    NotReady,

    /// <summary>An asset it depends on failed to load.</summary>
    DependencyError,

    /// <summary>The asset is not of the requested type.</summary>
    TypeError,

    /// <summary>The resource or the asset's bytes are damaged or cannot be read.</summary>
    AssetError,
}
