namespace LaunchShell.Framework.Resource;

/// <summary>Where resources come from outside the editor resource mode.</summary>
public enum ResourceMode
{
    /// <summary>Not chosen; the resource manager treats it as <see cref="Updatable"/>.</summary>
    Unspecified = 0,

    /// <summary>Read in place from the packaged folder shipped with the app.</summary>
    Package = 1,

    /// <summary>Brought up to date in the read-write folder before the game starts.</summary>
    Updatable = 2,

    /// <summary>As <see cref="Updatable"/>; a listed resource that is not on disk yet is fetched when an asset of it is loaded.</summary>
    UpdatableWhilePlaying = 3,
}
