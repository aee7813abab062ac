namespace LaunchShell.Framework.Resource;

/// <summary>Answer of the version-list check.</summary>
public enum VersionListStatus
{
    /// <summary>The read-write folder's list is the latest one.</summary>
    Updated = 0,

    /// <summary>The list is missing, damaged, partial or of another internal resource version.</summary>
    NeedUpdate = 1,
}
