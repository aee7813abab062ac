using System.Text;
using System.Text.Json;

namespace LaunchShell.Engine;

/// <summary>
/// A parsed scene or template document: its root objects with their transforms, components and children.
/// Parsing checks the structure; types, fields and references are checked when the document is built.
/// The format is described in docs/scene-format.md.
/// </summary>
public sealed class SceneDocument
{
    private SceneDocument(string source, IReadOnlyList<SceneObjectNode> objects)
    {
        Source = source;
        Objects = objects;
    }

    /// <summary>The file or asset path the document came from; error messages name it.</summary>
    public string Source { get; }

    public IReadOnlyList<SceneObjectNode> Objects { get; }

    public static SceneDocument Parse(string json, string source) => Parse(Encoding.UTF8.GetBytes(json), source);

    /// <exception cref="SceneDocumentException">The document is not valid JSON or not a scene document.</exception>
    public static SceneDocument Parse(ReadOnlyMemory<byte> utf8, string source)
    {
        var root = DocumentJson.Parse(utf8, source);
        var place = DocumentPlace.Root(source);
        IReadOnlyList<SceneObjectNode>? objects = null;
        foreach (var (key, value, at) in place.Properties(root))
        {
            if (key != "objects") throw at.Fail($"unknown key '{key}' (a document has only \"objects\")");
            objects = ReadObjects(value, at, parentPath: null);
        }
        return new SceneDocument(source, objects ?? throw place.Fail("the document has no \"objects\" array"));
    }

    private static List<SceneObjectNode> ReadObjects(JsonElement array, DocumentPlace place, string? parentPath)
    {
        if (array.ValueKind != JsonValueKind.Array) throw place.Fail($"expected an array of objects, found {DocumentPlace.Describe(array)}");
        var list = new List<SceneObjectNode>();
        int i = 0;
        foreach (var item in array.EnumerateArray())
            list.Add(SceneObjectNode.Read(item, place.Index(i++), parentPath));
        return list;
    }

    internal static List<SceneObjectNode> ReadChildren(JsonElement array, DocumentPlace place, string parentPath)
        => ReadObjects(array, place, parentPath);
}
