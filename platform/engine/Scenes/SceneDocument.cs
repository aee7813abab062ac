using System.Text;
using System.Text.Json;

namespace LaunchShell.Engine;

/// <summary>
/// A parsed scene or template document: its root objects with their transforms, components and children.
/// A document may instead name a base document and state only what differs from it (field overrides, objects added
/// and removed); parsing applies those changes to the base's objects. Parsing checks the structure; types, fields and
/// references are checked when the document is built. The format is described in docs/scene-format.md.
/// </summary>
public sealed class SceneDocument
{
    private SceneDocument(string source, List<SceneObjectNode> objects, string? basePath)
    {
        Source = source;
        ObjectList = objects;
        Base = basePath;
    }

    /// <summary>The file or asset path the document came from; error messages name it.</summary>
    public string Source { get; }

    /// <summary>The asset path of the base document this one changes, or null for a document that stands alone.</summary>
    public string? Base { get; }

    /// <summary>The root objects; for a document with a base, the base's objects with the changes applied.</summary>
    public IReadOnlyList<SceneObjectNode> Objects => ObjectList;

    private List<SceneObjectNode> ObjectList { get; }

    public static SceneDocument Parse(string json, string source) => Parse(Encoding.UTF8.GetBytes(json), source);

    /// <exception cref="SceneDocumentException">The document is not valid JSON or not a scene document.</exception>
    public static SceneDocument Parse(ReadOnlyMemory<byte> utf8, string source) => Parse(utf8, source, readBase: null);

    /// <param name="readBase">Reads a base document's bytes by its normalised asset path; without it a base is refused.</param>
    /// <exception cref="SceneDocumentException">
    /// The document or its base is not valid JSON or not a scene document, the base cannot be read, or a change names
    /// an object or component the base does not have.
    /// </exception>
    public static SceneDocument Parse(ReadOnlyMemory<byte> utf8, string source, Func<string, ReadOnlyMemory<byte>>? readBase)
        => Parse(utf8, source, readBase, new List<string>());

    private static SceneDocument Parse(ReadOnlyMemory<byte> utf8, string source, Func<string, ReadOnlyMemory<byte>>? readBase,
        List<string> chain)
    {
        var root = DocumentJson.Parse(utf8, source);
        var place = DocumentPlace.Root(source);
        List<SceneObjectNode>? objects = null;
        DocumentPlace objectsAt = place;
        (string Path, DocumentPlace At)? basePath = null;
        var changes = new List<(string Key, JsonElement Value, DocumentPlace At)>();
        foreach (var (key, value, at) in place.Properties(root))
        {
            switch (key)
            {
                case "objects":
                    objects = ReadObjects(value, at, parentPath: null);
                    objectsAt = at;
                    break;
                case "base": basePath = (DocumentJson.RequireString(value, at), at); break;
                case "overrides" or "add" or "remove": changes.Add((key, value, at)); break;
                default:
                    throw at.Fail($"unknown key '{key}' (a document has \"objects\", or a \"base\" with \"overrides\", \"add\" and \"remove\")");
            }
        }

        if (basePath is not { } b)
        {
            if (changes.Count > 0) throw changes[0].At.Fail($"\"{changes[0].Key}\" changes a base document, but the document names no \"base\"");
            return new SceneDocument(source, objects ?? throw place.Fail("the document has no \"objects\" array"), null);
        }
        if (objects is not null)
            throw objectsAt.Fail("a document with a \"base\" states only what differs (\"overrides\", \"add\", \"remove\"), not \"objects\"");

        var baseDoc = ReadBase(b.Path, b.At, source, readBase, chain);
        var variant = new SceneVariant(baseDoc.ObjectList);
        // Removed first, then added, then overridden: an override may reach into an object the variant adds.
        foreach (var key in new[] { "remove", "add", "overrides" })
            foreach (var (k, value, at) in changes)
                if (k == key) variant.Apply(k, value, at with { Base = baseDoc.Source });
        return new SceneDocument(source, baseDoc.ObjectList, baseDoc.Source);
    }

    private static SceneDocument ReadBase(string path, DocumentPlace at, string source, Func<string, ReadOnlyMemory<byte>>? readBase,
        List<string> chain)
    {
        if (readBase is null) throw at.Fail($"the base '{path}' cannot be read: only a document loaded from the assets can have a base");
        string key;
        ReadOnlyMemory<byte> bytes;
        try
        {
            key = AssetStore.Normalize(path);
            if (key == source || chain.Contains(key))
                throw at.Fail($"the base '{key}' leads back to '{key}' ({string.Join(" -> ", chain.Append(source).Append(key))})");
            bytes = readBase(key);
        }
        catch (AssetException e)
        {
            throw at.Fail($"the base '{path}' cannot be read: {e.Message}", e);
        }
        try
        {
            return Parse(bytes, key, readBase, new List<string>(chain) { source });
        }
        catch (SceneDocumentException e) when (e.File == key)
        {
            throw at.Fail($"the base '{key}' is broken: {e.Message}", e);
        }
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
