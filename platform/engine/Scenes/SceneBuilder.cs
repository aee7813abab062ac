/*
 * Turns a parsed scene document into live objects on a stage, or into a template's prototype.
 * Build makes one builder per call and Run drives it: Create walks the node tree, making each
 * object and attaching its components through AddComponent, while noting paths, pending field
 * fills and made objects in shared collections. Run fills the fields only after the whole tree
 * exists. For a scene, this happens between the stage's BeginBuild and EndBuild, and a failure
 * removes what was made before the exception goes on to the caller.
 */
namespace LaunchShell.Engine;

/// <summary>
/// Builds the objects of a document: first every object with its transform and components, then the fields of
/// every component in document order (so references may point forward), then the held-back steps.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly SceneDocument m_Doc;
    private readonly Stage m_Stage;
    private readonly bool m_Prototype;
    private readonly Dictionary<string, SceneObject> m_ByPath = new(StringComparer.Ordinal);
    private readonly List<(SceneComponentNode Node, Behaviour Behaviour, string ObjectPath)> m_Fills = new();
    /// <summary>
    /// Holds descendants as well as roots, so a failure partway down a tree, before its root
    /// reaches the list of roots, can still be undone.
    /// </summary>
    private readonly List<SceneObject> m_Made = new();

    private SceneBuilder(SceneDocument doc, Stage stage, bool prototype)
    {
        m_Doc = doc;
        m_Stage = stage;
        m_Prototype = prototype;
    }

    /// <param name="prototype">Build off the stage as a template's prototype; no steps ever run.</param>
    /// <param name="created">Told the roots once the objects exist and before any field is filled.</param>
    public static List<SceneObject> Build(SceneDocument doc, Stage stage, SceneObject? parent, bool prototype,
        Action<IReadOnlyList<SceneObject>>? created = null)
        => new SceneBuilder(doc, stage, prototype).Run(parent, created);

    private List<SceneObject> Run(SceneObject? parent, Action<IReadOnlyList<SceneObject>>? created)
    {
        var roots = new List<SceneObject>();
        bool hold = !m_Prototype, ended = false;
        if (hold) m_Stage.BeginBuild();
        try
        {
            foreach (var node in m_Doc.Objects)
                roots.Add(Create(node, parent));
            created?.Invoke(roots);

            // Paths are looked up among this document's objects first and on the stage only when
            // that finds nothing, so the document's own object wins over one already there.
            var reader = new SceneValueReader(m_Stage, path => m_ByPath.GetValueOrDefault(path) ?? m_Stage.Find(path));
            foreach (var (node, behaviour, objectPath) in m_Fills)
            {
                if (node.Fields.Count == 0) continue;
                reader.FillMembers(behaviour, node.Fields, typeof(Behaviour));
            }
            if (hold)
            {
                // Set before the call, so that if EndBuild itself throws, the catch block does not
                // end the same build twice.
                ended = true;
                m_Stage.EndBuild(roots.ToArray());
            }
            return roots;
        }
        catch
        {
            if (hold && !ended) m_Stage.EndBuild();
            // A half-built scene must not linger; none of its steps ran, so it goes without any.
            if (!m_Prototype)
                foreach (var obj in m_Made) m_Stage.RemoveNow(obj);
            throw;
        }
    }

    private SceneObject Create(SceneObjectNode node, SceneObject? parent)
    {
        var obj = new SceneObject(m_Stage, node.Name, node.Rect is not null, m_Prototype);
        m_Made.Add(obj);
        // When two nodes share a path, the first one created keeps it and references lead there.
        m_ByPath.TryAdd(node.Path, obj);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        if (node.Rect is not null) node.Rect.ApplyTo(obj.UiRect!);
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        obj.Layer = node.Layer;
        obj.SetActive(node.Active);

        // An object's components are queued before those of its children, which gives the fills
        // their depth-first, parent-first order.
        foreach (var c in node.Components)
            m_Fills.Add((c, AddComponent(obj, c, node.Path), node.Path));
        foreach (var child in node.Children)
            Create(child, obj);
        return obj;
    }

    private Behaviour AddComponent(SceneObject obj, SceneComponentNode c, string objectPath)
    {
        // Points errors at the component's type entry and names the object that holds it.
        var place = c.Place.InObject(objectPath).Key("type");
        var type = m_Stage.Types.Resolve(c.TypeName, out var problem) ?? throw place.Fail(problem!);
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw place.Fail($"'{type.FullName}' is not a component type that can be added");
        Behaviour behaviour;
        try
        {
            // The type needs a parameterless constructor, which may be private.
            behaviour = (Behaviour)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e)
        {
            // Reflection wraps an exception thrown by the constructor; unwrapping it puts the real
            // cause in the message.
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw place.Fail($"'{type.FullName}' cannot be created: {cause.Message}", cause);
        }
        behaviour.Enabled = c.Enabled;
        obj.AttachBehaviour(behaviour);
        return behaviour;
    }
}
