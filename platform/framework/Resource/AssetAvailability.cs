namespace LaunchShell.Framework.Resource;

/// <summary>Answer of "has asset".</summary>
public enum AssetAvailability
{
    NotExist = 0,

    /// <summary>Listed, but its resource is not on disk or the resources are not initialised.</summary>
    NotReady = 1,

    /// <summary>Its resource is on disk and checked.</summary>
    OnDisk = 2,

    /// <summary>Loaded and held by someone already.</summary>
    Loaded = 3,
}
