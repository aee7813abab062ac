namespace LaunchShell.Engine;

/// <summary>Scene loading, spawning copies of templates and objects, the asset store and the type resolver.</summary>
public sealed partial class Stage
{
    private AssetStore? m_Assets;

    /// <summary>The assets under <see cref="AppEnvironment.AppFolder"/> (or the root set on the store).</summary>
    public AssetStore Assets => m_Assets ??= new AssetStore(this);

    /// <summary>Resolves component and data type names of documents; the framework may add its own lookup.</summary>
    public TypeResolver Types { get; } = new();

    /// <summary>The first active and enabled camera marked as the main one, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var o in m_Objects)
            {
                if (!o.ActiveInHierarchy || o.IsDestroyRequested) continue;
                foreach (var b in o.Behaviours)
                    if (b is Camera { IsMain: true } c && c.Enabled && !c.IsDestroyRequested) return c;
            }
            return null;
        }
    }

    /// <summary>Reads a scene document from the assets and builds it (added to what is on the stage).</summary>
    /// <exception cref="AssetException">The document is missing or its path is refused.</exception>
    /// <exception cref="SceneDocumentException">The document is malformed or cannot be built; nothing of it stays.</exception>
    public IReadOnlyList<SceneObject> LoadScene(string assetPath)
    {
        var document = SceneDocument.Parse(Assets.ReadBytes(assetPath), AssetStore.Normalize(assetPath), p => Assets.ReadBytes(p));
        var roots = LoadScene(document);
        EngineLog.Info($"Scene '{document.Source}' loaded with {roots.Count} root objects.");
        return roots;
    }

    /// <summary>
    /// Builds a document's objects as roots of the stage. Every object and field exists before the first creation step
    /// runs; creation and enable steps run inside the call, start steps before the objects' first frame.
    /// </summary>
    /// <exception cref="SceneDocumentException">An unknown type or field, a bad value or an unresolved reference; nothing of it stays.</exception>
    public IReadOnlyList<SceneObject> LoadScene(SceneDocument document)
        => SceneBuilder.Build(document, this, parent: null, prototype: false);

    /// <summary>A live copy of a template under <paramref name="parent"/> (a root when null).</summary>
    public SceneObject Spawn(Template template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Spawn(template.Prototype, parent);
    }

    /// <summary>
    /// A copy of an object and its descendants under <paramref name="parent"/> (a root when null), local transform kept.
    /// References inside the copied hierarchy point at the copies. Creation and enable steps run inside the call
    /// (when the copy is active in the hierarchy), start steps before its first frame.
    /// </summary>
    public SceneObject Spawn(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new InvalidOperationException($"Cannot copy '{original.Name}': it was destroyed.");
        CheckParent(parent);
        return HierarchyCloner.Clone(this, original, parent).Root;
    }

    /// <summary>Copies the behaviour's object (see <see cref="Spawn(SceneObject, SceneObject?)"/>) and returns the copy's matching behaviour.</summary>
    public T Spawn<T>(T original, SceneObject? parent = null) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive || original.Owner is null) throw new InvalidOperationException($"Cannot copy {original}: it was destroyed.");
        CheckParent(parent);
        var (_, map) = HierarchyCloner.Clone(this, original.Owner, parent);
        return (T)map[original];
    }

    /// <summary>Spawns whatever engine object is handed over: a template or a scene object gives the copy's root, a behaviour the copy's behaviour.</summary>
    public EngineObject Spawn(EngineObject original, SceneObject? parent = null) => original switch
    {
        Template t => Spawn(t, parent),
        SceneObject o => Spawn(o, parent),
        Behaviour b => Spawn<Behaviour>(b, parent),
        null => throw new ArgumentNullException(nameof(original)),
        _ => throw new ArgumentException($"{original} cannot be spawned; only templates, scene objects and behaviours can.", nameof(original)),
    };

    /// <summary>Removes an object at once, without waiting for the end of the frame (a build that failed).</summary>
    internal void RemoveNow(SceneObject obj) => RemoveObject(obj);

    private void CheckParent(SceneObject? parent)
    {
        if (parent is null) return;
        if (!parent.IsAlive) throw new InvalidOperationException($"Cannot spawn under '{parent.Name}': it was destroyed.");
        if (parent.IsPrototype || parent.Stage != this)
            throw new InvalidOperationException($"Cannot spawn under '{parent.Name}': it is not on this stage.");
    }
}
