namespace LaunchShell.Launch;

/// <summary>
/// The version document ("version.txt"), packaged with the app or published by the server: a JSON object whose keys
/// are these property names. An absent key leaves its default (false, no text, 0).
/// </summary>
public sealed class VersionInfo
{
    /// <summary>Remote document only: the installed game must be replaced when its version differs from <see cref="LatestGameVersion"/>.</summary>
    public bool ForceUpdateGame { get; set; }

    public string? LatestGameVersion { get; set; }

    public int InternalGameVersion { get; set; }

    /// <summary>The resource version the version list must have; also what the cached copy is judged by.</summary>
    public int InternalResourceVersion { get; set; }

    /// <summary>Remote document only: where the resources and the version list are downloaded from.</summary>
    public string? UpdatePrefixUri { get; set; }

    public int VersionListLength { get; set; }

    public int VersionListHashCode { get; set; }

    public int VersionListCompressedLength { get; set; }

    public int VersionListCompressedHashCode { get; set; }
}
