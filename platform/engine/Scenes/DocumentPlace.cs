using System.Text.Json;

namespace LaunchShell.Engine;

/// <summary>
/// Where a reader is inside a document: file, object path and JSON path, for error messages; in a scene built over a
/// base document, <paramref name="Base"/> names that base for the places that change it.
/// </summary>
internal readonly record struct DocumentPlace(string File, string? ObjectPath, string JsonPath, string? Base = null)
{
    public static DocumentPlace Root(string file) => new(file, null, "$");

    public DocumentPlace Key(string key)
        => this with { JsonPath = IsPlain(key) ? $"{JsonPath}.{key}" : $"{JsonPath}['{key}']" };

    public DocumentPlace Index(int i) => this with { JsonPath = $"{JsonPath}[{i}]" };

    public DocumentPlace InObject(string objectPath) => this with { ObjectPath = objectPath };

    public SceneDocumentException Fail(string problem, Exception? inner = null)
        => new(File, ObjectPath, JsonPath, problem, inner, Base);

    /// <summary>Reads an object's properties, refusing a key given twice (JSON allows it, a document must not).</summary>
    public IEnumerable<(string Key, JsonElement Value, DocumentPlace Place)> Properties(JsonElement obj)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw Fail($"expected an object, found {Describe(obj)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            var place = Key(p.Name);
            if (!seen.Add(p.Name)) throw place.Fail($"'{p.Name}' is given twice");
            yield return (p.Name, p.Value, place);
        }
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the boolean {e.GetRawText()}",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    private static bool IsPlain(string key)
    {
        if (key.Length == 0 || char.IsDigit(key[0])) return false;
        foreach (var c in key)
            if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}
