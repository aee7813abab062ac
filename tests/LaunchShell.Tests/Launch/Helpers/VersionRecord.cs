namespace LaunchShell.Tests.Launch.Helpers;

/// <summary>The shape of the version document: nine keys named after the properties.</summary>
public sealed class VersionRecord
{
    public bool ForceUpdateGame { get; set; }
    public string? LatestGameVersion { get; set; }
    public int InternalGameVersion { get; set; }
    public int InternalResourceVersion { get; set; }
    public string? UpdatePrefixUri { get; set; }
    public int VersionListLength { get; set; }
    public int VersionListHashCode { get; set; }
    public int VersionListCompressedLength { get; set; }
    public int VersionListCompressedHashCode { get; set; }
}

/// <summary>A record with an open-typed member, where a document naming its own type would do harm.</summary>
public sealed class OpenRecord
{
    public object? Payload { get; set; }
}
