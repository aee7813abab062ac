/*
 * Turns document bytes into a JSON tree and reads single values out of it with strict kind checks.
 * Parse comes first and hands back the root element; the Require methods then take one element
 * together with its place in the document. They do not convert between kinds: a text holding
 * digits is no number, and a mismatch throws the exception that DocumentPlace.Fail builds from
 * that place.
 */
using System.Numerics;
using System.Text.Json;

namespace LaunchShell.Engine;

/// <summary>JSON reading shared by scene, template and data documents.</summary>
internal static class DocumentJson
{
    private static readonly JsonDocumentOptions s_Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>Parses bytes (UTF-8, a byte-order mark allowed) into a detached root element.</summary>
    public static JsonElement Parse(ReadOnlyMemory<byte> utf8, string file)
    {
        var span = utf8.Span;
        if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) utf8 = utf8[3..];
        if (utf8.IsEmpty) throw DocumentPlace.Root(file).Fail("the document is empty");
        try
        {
            using var doc = JsonDocument.Parse(utf8, s_Options);
            // The clone outlives the JsonDocument, whose disposal at the end of this block would
            // leave its own elements unusable.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            throw new SceneDocumentException(file, null, e.Path ?? "$", $"not valid JSON at line {line}, byte {column}: {FirstSentence(e.Message)}", e);
        }
    }

    public static string RequireString(JsonElement e, DocumentPlace place)
        => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw place.Fail($"expected a text, found {DocumentPlace.Describe(e)}");

    public static bool RequireBool(JsonElement e, DocumentPlace place) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw place.Fail($"expected a boolean, found {DocumentPlace.Describe(e)}"),
    };

    /// <summary>
    /// Numbers with a fraction or beyond the 32-bit range are refused, not rounded or clamped: 2.5
    /// and 3000000000 both fail.
    /// </summary>
    public static int RequireInt(JsonElement e, DocumentPlace place)
        => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v
            : throw place.Fail($"expected a 32-bit integer, found {DocumentPlace.Describe(e)}");

    /// <summary>
    /// Finiteness is checked after narrowing, so 1e39, finite as a double but infinite as a float,
    /// is refused.
    /// </summary>
    public static float RequireFloat(JsonElement e, DocumentPlace place)
        => e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v) && float.IsFinite((float)v) ? (float)v
            : throw place.Fail($"expected a number, found {DocumentPlace.Describe(e)}");

    /// <summary>An array of 2 to 4 numbers; missing trailing components take <paramref name="fill"/>.</summary>
    public static Vector4 RequireVector(JsonElement e, DocumentPlace place, int min, int max, float fill = 0f)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
        {
            string count = min == max ? $"{min}" : $"{min} to {max}";
            throw place.Fail($"expected an array of {count} numbers, found {DocumentPlace.Describe(e)}");
        }
        // Slots the array does not reach keep the fill: [1, 2] with fill 0 gives (1, 2, 0, 0).
        // With four slots, max must not exceed 4.
        Span<float> v = stackalloc float[4] { fill, fill, fill, fill };
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            v[i] = RequireFloat(item, place.Index(i));
            i++;
        }
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    public static Vector2 RequireVector2(JsonElement e, DocumentPlace place)
    {
        var v = RequireVector(e, place, 2, 2);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// The parser's message ends with its own path and position, which Parse already reports, so
    /// the text is cut there.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }
}
