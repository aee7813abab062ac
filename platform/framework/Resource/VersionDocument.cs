using System.Text.Json;

namespace LaunchShell.Framework.Resource;

/// <summary>
/// The version document ("version.txt") as the resource layer reads and the packer writes it: a JSON object
/// with the nine keys below. The launch flow reads the same file through its own type.
/// </summary>
public sealed class VersionDocument
{
    public bool ForceUpdateGame { get; set; }
    public string LatestGameVersion { get; set; } = string.Empty;
    public int InternalGameVersion { get; set; }
    public int InternalResourceVersion { get; set; }
    public string UpdatePrefixUri { get; set; } = string.Empty;
    public int VersionListLength { get; set; }
    public int VersionListHashCode { get; set; }
    public int VersionListCompressedLength { get; set; }
    public int VersionListCompressedHashCode { get; set; }

    private static readonly JsonSerializerOptions s_Options = new() { WriteIndented = true };

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, s_Options);

    /// <summary>Reads the document; absent keys keep their defaults, a malformed text throws <see cref="JsonException"/>.</summary>
    public static VersionDocument Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        return JsonSerializer.Deserialize<VersionDocument>(utf8) ?? throw new JsonException("Version document is empty.");
    }
}
