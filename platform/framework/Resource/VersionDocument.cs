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

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Writing.Options);

    private static class Writing
    {
        public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
    }

    /// <summary>
    /// Reads the document; absent keys keep their defaults, other keys are passed over, a malformed text or a value of
    /// the wrong kind throws <see cref="JsonException"/>. Read with the plain reader rather than the serializer: the
    /// launch reads this before its first screen, and the serializer's first use costs far more than the document.
    /// </summary>
    public static VersionDocument Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8);
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) throw new JsonException("Version document is empty.");
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Version document is not a JSON object.");
        var document = new VersionDocument();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("ForceUpdateGame"u8)) document.ForceUpdateGame = ReadBool(ref reader, "ForceUpdateGame");
            else if (reader.ValueTextEquals("LatestGameVersion"u8)) document.LatestGameVersion = ReadText(ref reader, "LatestGameVersion");
            else if (reader.ValueTextEquals("InternalGameVersion"u8)) document.InternalGameVersion = ReadInt(ref reader, "InternalGameVersion");
            else if (reader.ValueTextEquals("InternalResourceVersion"u8)) document.InternalResourceVersion = ReadInt(ref reader, "InternalResourceVersion");
            else if (reader.ValueTextEquals("UpdatePrefixUri"u8)) document.UpdatePrefixUri = ReadText(ref reader, "UpdatePrefixUri");
            else if (reader.ValueTextEquals("VersionListLength"u8)) document.VersionListLength = ReadInt(ref reader, "VersionListLength");
            else if (reader.ValueTextEquals("VersionListHashCode"u8)) document.VersionListHashCode = ReadInt(ref reader, "VersionListHashCode");
            else if (reader.ValueTextEquals("VersionListCompressedLength"u8)) document.VersionListCompressedLength = ReadInt(ref reader, "VersionListCompressedLength");
            else if (reader.ValueTextEquals("VersionListCompressedHashCode"u8)) document.VersionListCompressedHashCode = ReadInt(ref reader, "VersionListCompressedHashCode");
            else reader.Skip();
        }
        // The reader itself refuses anything but white space after the document's object.
        if (reader.Read()) throw new JsonException("Version document goes on after its object.");
        return document;
    }

    private static bool ReadBool(ref Utf8JsonReader reader, string key)
    {
        reader.Read();
        return reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw WrongValue(key, "true or false"),
        };
    }

    private static int ReadInt(ref Utf8JsonReader reader, string key)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value)) return value;
        throw WrongValue(key, "a whole number from -2147483648 to 2147483647");
    }

    private static string ReadText(ref Utf8JsonReader reader, string key)
    {
        reader.Read();
        // A null is taken as it comes, as the serializer that wrote these documents reads it.
        if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.Null)) throw WrongValue(key, "a text");
        try { return reader.GetString()!; }
        catch (InvalidOperationException e) { throw new JsonException($"Version document key '{key}' holds a text that is not valid UTF-8.", e); }
    }

    private static JsonException WrongValue(string key, string expected)
        => new($"Version document key '{key}' must be {expected}.");
}
