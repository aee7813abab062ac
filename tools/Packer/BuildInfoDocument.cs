using System.Text.Json;

namespace LaunchShell.Packer;

/// <summary>
/// The versions in a build information document: the engine's data asset (<c>{"type": ..., "fields": {...}}</c>,
/// comments and trailing commas allowed) or a plain object with the keys at the top. A key that is there with the
/// wrong kind of value is an error, never skipped, so a build does not ship with a version it was not given.
/// </summary>
public sealed record BuildInfoDocument(string? GameVersion, int? InternalGameVersion, int? InternalResourceVersion)
{
    private static readonly JsonDocumentOptions s_Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static BuildInfoDocument Load(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerException($"Build information '{path}' can not be read: {e.Message}");
        }
    }

    /// <summary>Reads the versions from the document's bytes (UTF-8, a byte-order mark allowed); <paramref name="path"/> names it in errors.</summary>
    public static BuildInfoDocument Parse(ReadOnlyMemory<byte> utf8, string path)
    {
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, s_Options);
        }
        catch (JsonException e)
        {
            throw new PackerException($"Build information '{path}' can not be read: {e.Message}");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail(path, $"the document is {Describe(root)}, not an object");
            var values = root;
            if (root.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object) throw Fail(path, $"\"fields\" is {Describe(fields)}, not an object");
                values = fields;
            }
            else if (root.TryGetProperty("type", out _))
            {
                throw Fail(path, "the data asset has no \"fields\"");
            }
            return new BuildInfoDocument(
                Text(values, "gameVersion", path),
                Number(values, "internalGameVersion", path),
                Number(values, "internalResourceVersion", path));
        }
    }

    private static string? Text(JsonElement values, string key, string path)
    {
        if (!values.TryGetProperty(key, out var value)) return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fail(path, $"\"{key}\" is {Describe(value)}, not a text");
    }

    private static int? Number(JsonElement values, string key, string path)
    {
        if (!values.TryGetProperty(key, out var value)) return null;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number)
            ? number
            : throw Fail(path, $"\"{key}\" is {Describe(value)}, not a whole number");
    }

    private static PackerException Fail(string path, string problem) => new($"Build information '{path}': {problem}.");

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the text \"{value.GetString()}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the boolean {value.GetRawText()}",
        _ => "null",
    };
}
