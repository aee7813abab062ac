using System.Text.Json;

namespace LaunchShell.Engine;

/// <summary>One component of a document object: its type name, enabled flag and scene-set fields.</summary>
public sealed class SceneComponentNode
{
    private readonly List<SceneFieldNode> m_Fields;

    private SceneComponentNode(string typeName, bool enabled, List<SceneFieldNode> fields, DocumentPlace place)
    {
        TypeName = typeName;
        Enabled = enabled;
        m_Fields = fields;
        Place = place;
    }

    /// <summary>Full type name, or a short name that is unique among the loaded types.</summary>
    public string TypeName { get; }

    public bool Enabled { get; }

    /// <summary>Field or property name to value, in document order; a variant's overrides replace the base's values in place.</summary>
    public IReadOnlyList<SceneFieldNode> Fields => m_Fields;

    /// <summary>The document the component is written in (a base document for inherited components).</summary>
    public string Source => Place.File;

    public string JsonPath => Place.JsonPath;

    internal DocumentPlace Place { get; }

    internal static SceneComponentNode Read(JsonElement e, DocumentPlace place)
    {
        if (e.ValueKind != JsonValueKind.Object) throw place.Fail($"expected a component object, found {DocumentPlace.Describe(e)}");
        string? type = null;
        bool enabled = true;
        var fields = new List<SceneFieldNode>();
        foreach (var (key, value, at) in place.Properties(e))
        {
            switch (key)
            {
                case "type": type = DocumentJson.RequireString(value, at); break;
                case "enabled": enabled = DocumentJson.RequireBool(value, at); break;
                case "fields": fields = ReadFields(value, at); break;
                default: throw at.Fail($"unknown key '{key}' (a component has type, enabled, fields)");
            }
        }
        if (string.IsNullOrWhiteSpace(type)) throw place.Fail("the component has no \"type\"");
        return new SceneComponentNode(type, enabled, fields, place);
    }

    internal static List<SceneFieldNode> ReadFields(JsonElement value, DocumentPlace at)
    {
        if (value.ValueKind != JsonValueKind.Object) throw at.Fail($"expected an object of fields, found {DocumentPlace.Describe(value)}");
        var fields = new List<SceneFieldNode>();
        foreach (var (name, v, fieldAt) in at.Properties(value))
            fields.Add(new SceneFieldNode(name, v) { Place = fieldAt });
        return fields;
    }

    /// <summary>Sets a field: replaces the value given for the same name, or adds it at the end.</summary>
    internal void Override(SceneFieldNode field)
    {
        int i = m_Fields.FindIndex(f => f.Name == field.Name);
        if (i >= 0) m_Fields[i] = field;
        else m_Fields.Add(field);
    }
}

/// <summary>One entry of a component's "fields": the member's name, its JSON value and where it is written.</summary>
public sealed class SceneFieldNode
{
    internal SceneFieldNode(string name, JsonElement value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; }

    public JsonElement Value { get; }

    /// <summary>The document the value is written in: the variant for an override, else the base.</summary>
    public string Source => Place.File;

    public string JsonPath => Place.JsonPath;

    internal DocumentPlace Place { get; init; }
}
