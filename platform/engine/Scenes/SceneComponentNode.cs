using System.Text.Json;

namespace LaunchShell.Engine;

/// <summary>One component of a document object: its type name, enabled flag and scene-set fields.</summary>
public sealed class SceneComponentNode
{
    private SceneComponentNode(string typeName, bool enabled, JsonElement? fields, string jsonPath)
    {
        TypeName = typeName;
        Enabled = enabled;
        Fields = fields;
        JsonPath = jsonPath;
    }

    /// <summary>Full type name, or a short name that is unique among the loaded types.</summary>
    public string TypeName { get; }

    public bool Enabled { get; }

    /// <summary>The "fields" object, field or property name to value, in document order.</summary>
    public JsonElement? Fields { get; }

    public string JsonPath { get; }

    internal static SceneComponentNode Read(JsonElement e, DocumentPlace place)
    {
        if (e.ValueKind != JsonValueKind.Object) throw place.Fail($"expected a component object, found {DocumentPlace.Describe(e)}");
        string? type = null;
        bool enabled = true;
        JsonElement? fields = null;
        foreach (var (key, value, at) in place.Properties(e))
        {
            switch (key)
            {
                case "type": type = DocumentJson.RequireString(value, at); break;
                case "enabled": enabled = DocumentJson.RequireBool(value, at); break;
                case "fields":
                    if (value.ValueKind != JsonValueKind.Object) throw at.Fail($"expected an object of fields, found {DocumentPlace.Describe(value)}");
                    fields = value;
                    break;
                default: throw at.Fail($"unknown key '{key}' (a component has type, enabled, fields)");
            }
        }
        if (string.IsNullOrWhiteSpace(type)) throw place.Fail("the component has no \"type\"");
        return new SceneComponentNode(type, enabled, fields, place.JsonPath);
    }
}
