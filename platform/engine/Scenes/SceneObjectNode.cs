/*
 * Holds one object of a scene document as a node and builds it from JSON. SceneObjectNode.Read
 * checks the name, works out the object's path from its parent's, reads the plain values, then the
 * components and last the children. Children come back to Read through SceneDocument.ReadChildren,
 * so a whole subtree is built by recursion, with each node's path passed down as the parent path.
 * The internal lists are the same instances as the public Components and Children, so an edit to
 * them shows in both. A problem is thrown as a document error carrying the place in the JSON.
 */
using System.Numerics;
using System.Text.Json;

namespace LaunchShell.Engine;

/// <summary>One object of a scene document.</summary>
public sealed class SceneObjectNode
{
    private SceneObjectNode() { }

    /// <summary>
    /// After Read this is neither empty nor holds '/', because Path uses '/' to join names.
    /// </summary>
    public string Name { get; private set; } = string.Empty;
    public bool Active { get; private set; } = true;
    public int Layer { get; private set; }
    public Vector3 Position { get; private set; }
    public float Rotation { get; private set; }
    public Vector3 Scale { get; private set; } = Vector3.One;

    /// <summary>Set when the object has a rectangle transform.</summary>
    public SceneRectNode? Rect { get; private set; }

    public IReadOnlyList<SceneComponentNode> Components => ComponentList;
    public IReadOnlyList<SceneObjectNode> Children => ChildList;

    /// <summary>The document the object is written in (a base document for inherited objects).</summary>
    public string Source { get; private set; } = string.Empty;

    /// <summary>
    /// An object without the key keeps the empty list, so callers can loop over it or add to it
    /// without a null test.
    /// </summary>
    internal List<SceneComponentNode> ComponentList { get; private set; } = new();
    internal List<SceneObjectNode> ChildList { get; private set; } = new();

    /// <summary>The object's path inside the document, "Root/Child".</summary>
    public string Path { get; private set; } = string.Empty;

    /// <summary>Where the object stands in the JSON.</summary>
    public string JsonPath { get; private set; } = "$";

    /// <summary>
    /// The name is looked up ahead of the other keys, wherever it stands in the JSON, because the
    /// path is needed for error places and for the children.
    /// </summary>
    internal static SceneObjectNode Read(JsonElement e, DocumentPlace place, string? parentPath)
    {
        var node = new SceneObjectNode { JsonPath = place.JsonPath, Source = place.File };
        // This check has to precede TryGetProperty, which throws its own InvalidOperationException
        // on anything but a JSON object.
        if (e.ValueKind != JsonValueKind.Object) throw place.Fail($"expected an object, found {DocumentPlace.Describe(e)}");
        if (!e.TryGetProperty("name", out var nameElement)) throw place.Fail("the object has no \"name\"");
        var name = DocumentJson.RequireString(nameElement, place.Key("name"));
        // A name such as "A/B" would give the same path as a child B of an object A.
        if (name.Length == 0 || name.Contains('/')) throw place.Key("name").Fail($"the name \"{name}\" is empty or holds '/'");
        node.Name = name;
        // A root has no parent path: "Canvas" stays "Canvas", and its child "Bar" becomes
        // "Canvas/Bar".
        node.Path = parentPath is null ? name : parentPath + "/" + name;
        // From here on, errors name the object as well as the JSON place.
        place = place.InObject(node.Path);

        // Both are only remembered in the loop and read after it, so a bad key or value of the
        // object itself is reported before anything nested in it, whatever the key order.
        JsonElement? components = null, children = null;
        foreach (var (key, value, at) in place.Properties(e))
        {
            switch (key)
            {
                // Already read above; the case keeps the key from being refused as unknown.
                case "name": break;
                case "active": node.Active = DocumentJson.RequireBool(value, at); break;
                case "layer": node.Layer = DocumentJson.RequireInt(value, at); break;
                case "transform": node.ReadTransform(value, at); break;
                case "rect": node.Rect = SceneRectNode.Read(value, at); break;
                case "components": components = value; break;
                case "children": children = value; break;
                default:
                    throw at.Fail($"unknown key '{key}' (an object has name, active, layer, transform, rect, components, children)");
            }
        }
        if (components is { } c) node.ComponentList = ReadComponents(c, place.Key("components"));
        if (children is { } ch) node.ChildList = SceneDocument.ReadChildren(ch, place.Key("children"), node.Path);
        return node;
    }

    /// <summary>
    /// Keys left out keep the property's initial value: position and rotation zero, scale one.
    /// </summary>
    private void ReadTransform(JsonElement e, DocumentPlace place)
    {
        foreach (var (key, value, at) in place.Properties(e))
        {
            switch (key)
            {
                case "position":
                    var p = DocumentJson.RequireVector(value, at, 2, 3);
                    Position = new Vector3(p.X, p.Y, p.Z);
                    break;
                case "rotation": Rotation = DocumentJson.RequireFloat(value, at); break;
                case "scale":
                    // A missing third number is filled with 1, so [2, 3] gives the scale (2, 3, 1)
                    // and does not flatten z.
                    var s = DocumentJson.RequireVector(value, at, 2, 3, fill: 1f);
                    Scale = new Vector3(s.X, s.Y, s.Z);
                    break;
                default: throw at.Fail($"unknown key '{key}' (a transform has position, rotation, scale)");
            }
        }
    }

    private static List<SceneComponentNode> ReadComponents(JsonElement e, DocumentPlace place)
    {
        if (e.ValueKind != JsonValueKind.Array) throw place.Fail($"expected an array of components, found {DocumentPlace.Describe(e)}");
        var list = new List<SceneComponentNode>();
        int i = 0;
        // Document order is kept, and the index goes into the place, so an error reads like
        // "components[1]".
        foreach (var item in e.EnumerateArray())
            list.Add(SceneComponentNode.Read(item, place.Index(i++)));
        return list;
    }
}

/// <summary>The rectangle-transform values of a document object; absent values keep the engine's defaults.</summary>
public sealed record SceneRectNode(Vector2 AnchorLow, Vector2 AnchorHigh, Vector2 Pivot, Vector2 AnchorOffset, Vector2 ExtraSize)
{
    /// <summary>
    /// Starts from the defaults and replaces the values that are given: {"pivot": [0, 1]} changes
    /// the pivot alone and leaves both anchors at (0.5, 0.5) and the extra size at (100, 100).
    /// </summary>
    internal static SceneRectNode Read(JsonElement e, DocumentPlace place)
    {
        var r = new SceneRectNode(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        foreach (var (key, value, at) in place.Properties(e))
        {
            // Read before the key is looked at, since all rect keys take a two-number vector.
            var v = DocumentJson.RequireVector2(value, at);
            r = key switch
            {
                "anchorLow" => r with { AnchorLow = v },
                "anchorHigh" => r with { AnchorHigh = v },
                "pivot" => r with { Pivot = v },
                "anchorOffset" => r with { AnchorOffset = v },
                "extraSize" => r with { ExtraSize = v },
                _ => throw at.Fail($"unknown key '{key}' (a rect has anchorLow, anchorHigh, pivot, anchorOffset, extraSize)"),
            };
        }
        return r;
    }

    /// <summary>
    /// Writes all five values, defaults included, so whatever the rectangle held before is
    /// overwritten.
    /// </summary>
    internal void ApplyTo(UiRect rt)
    {
        rt.AnchorLow = AnchorLow;
        rt.AnchorHigh = AnchorHigh;
        rt.Pivot = Pivot;
        rt.AnchorOffset = AnchorOffset;
        rt.ExtraSize = ExtraSize;
    }
}
