/*
 * Edits a tree of scene objects in place, following the lists of changes in a JSON document. Apply
 * takes one list and hands each entry, in document order, to the method its key selects, so an
 * entry sees the result of those before it: an object added earlier can be the parent of a later
 * addition. Each of those methods reaches existing objects through Find, which walks
 * slash-separated names down from the root list. A malformed entry or unmatched path throws an
 * error carrying its place in the document.
 */
using System.Text.Json;

namespace LaunchShell.Engine;

/// <summary>
/// Applies a document's changes to the objects of its base: objects removed by path, objects added under a parent
/// path (or as roots), and field values overridden on a component picked by object path and component type.
/// </summary>
internal sealed class SceneVariant
{
    /// <summary>
    /// The list given to the constructor, not a copy, so roots added or removed here show up for
    /// whoever else holds it.
    /// </summary>
    private readonly List<SceneObjectNode> m_Roots;

    public SceneVariant(List<SceneObjectNode> roots) => m_Roots = roots;

    public void Apply(string key, JsonElement list, DocumentPlace place)
    {
        if (list.ValueKind != JsonValueKind.Array) throw place.Fail($"expected an array, found {DocumentPlace.Describe(list)}");
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var at = place.Index(i++);
            switch (key)
            {
                case "remove": Remove(item, at); break;
                case "add": Add(item, at); break;
                // Any key other than "remove" and "add" is treated as a list of overrides; the key
                // is not checked here.
                default: Override(item, at); break;
            }
        }
    }

    private void Remove(JsonElement e, DocumentPlace at)
    {
        var path = DocumentJson.RequireString(e, at);
        var (siblings, node) = Find(path, at, "to remove");
        // Taking the node out of the list that holds it drops its whole subtree, since children
        // hang off the node.
        siblings.Remove(node);
    }

    private void Add(JsonElement e, DocumentPlace at)
    {
        string? parentPath = null;
        JsonElement? obj = null;
        DocumentPlace objAt = at;
        foreach (var (key, value, keyAt) in at.Properties(e))
        {
            switch (key)
            {
                case "parent": parentPath = DocumentJson.RequireString(value, keyAt); break;
                case "object": obj = value; objAt = keyAt; break;
                default: throw keyAt.Fail($"unknown key '{key}' (an addition has parent, object)");
            }
        }
        // Checked after the loop because the keys may come in any order.
        if (obj is not { } o) throw at.Fail("the addition has no \"object\"");
        // Without a parent the object becomes a root. The parent is looked up before the object is
        // read, so a bad parent path is reported first.
        var siblings = parentPath is null ? m_Roots : Find(parentPath, at.Key("parent"), "to add to").Node.ChildList;
        var node = SceneObjectNode.Read(o, objAt, parentPath);
        // Sibling names must stay unique, or Find would later refuse the path as ambiguous.
        if (siblings.Any(s => s.Name == node.Name))
            throw objAt.InObject(node.Path).Key("name").Fail($"there is already an object '{node.Path}'");
        siblings.Add(node);
    }

    private void Override(JsonElement e, DocumentPlace at)
    {
        string? path = null, type = null;
        JsonElement? fields = null;
        DocumentPlace objectAt = at, typeAt = at, fieldsAt = at;
        foreach (var (key, value, keyAt) in at.Properties(e))
        {
            switch (key)
            {
                case "object": path = DocumentJson.RequireString(value, keyAt); objectAt = keyAt; break;
                case "component": type = DocumentJson.RequireString(value, keyAt); typeAt = keyAt; break;
                case "fields": fields = value; fieldsAt = keyAt; break;
                default: throw keyAt.Fail($"unknown key '{key}' (an override has object, component, fields)");
            }
        }
        if (path is null) throw at.Fail("the override has no \"object\"");
        if (type is null) throw at.Fail("the override has no \"component\"");
        if (fields is not { } f) throw at.Fail("the override has no \"fields\"");

        var node = Find(path, objectAt, "to override").Node;
        var matches = node.ComponentList.Where(c => SameType(c.TypeName, type)).ToList();
        // Zero matches and several both fail, as the entry has no way to say which component it
        // means.
        if (matches.Count != 1)
        {
            var has = node.ComponentList.Count == 0 ? "none" : string.Join(", ", node.ComponentList.Select(c => c.TypeName));
            throw typeAt.InObject(node.Path).Fail(matches.Count == 0
                ? $"the object '{node.Path}' has no component '{type}' (it has {has})"
                : $"the object '{node.Path}' has {matches.Count} components '{type}'; an override needs exactly one");
        }
        foreach (var field in SceneComponentNode.ReadFields(f, fieldsAt.InObject(node.Path)))
            matches[0].Override(field);
    }

    /// <summary>The object at a path and the list that holds it; a path that is missing or names two objects fails.</summary>
    private (List<SceneObjectNode> Siblings, SceneObjectNode Node) Find(string path, DocumentPlace at, string purpose)
    {
        var siblings = m_Roots;
        SceneObjectNode? node = null;
        var names = path.Split('/');
        for (int i = 0; i < names.Length; i++)
        {
            // The first name is sought among the roots, each later one among the children of the
            // object just found. For "A/B" the result is B with A's child list.
            if (node is not null) siblings = node.ChildList;
            // Two matches are enough to tell a unique name from an ambiguous one.
            var found = siblings.Where(n => n.Name == names[i]).Take(2).ToList();
            var sofar = string.Join('/', names.Take(i + 1));
            if (found.Count == 0) throw at.Fail($"there is no object '{sofar}' {purpose}");
            if (found.Count > 1) throw at.Fail($"the path '{sofar}' names more than one object");
            node = found[0];
        }
        // Split yields at least one name, even for an empty path, so node is set once the loop
        // ends without throwing.
        return (siblings, node!);
    }

    /// <summary>Type names match when equal, or when one is the other's short name (nested types by '.' or '+').</summary>
    private static bool SameType(string written, string asked)
    {
        written = written.Replace('+', '.');
        asked = asked.Replace('+', '.');
        // The added dot makes the match fall on whole name parts: "Ui.Label" matches "Label", but
        // "Ui.MyLabel" does not.
        return written == asked || written.EndsWith("." + asked, StringComparison.Ordinal)
            || asked.EndsWith("." + written, StringComparison.Ordinal);
    }
}
