namespace LaunchShell.Engine;

/// <summary>An object of the scene: a named node of the hierarchy carrying a transform and behaviours.</summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Behaviour> m_Behaviours = new();
    private bool m_ActiveSelf = true;
    private bool m_ActiveInHierarchy;

    public SceneObject(string name = "Object", bool uiRect = false) : this(Stage.Current, name, uiRect) { }

    public SceneObject(Stage stage, string name, bool uiRect = false) : this(stage, name, uiRect, prototype: false) { }

    internal SceneObject(Stage stage, string name, bool uiRect, bool prototype)
    {
        Stage = stage;
        Name = name;
        IsPrototype = prototype;
        Transform = uiRect ? new UiRect(this) : new Transform(this);
        if (!prototype) stage.Register(this);
        m_ActiveInHierarchy = true;
    }

    public Stage Stage { get; }

    /// <summary>
    /// Part of a template's prototype: kept off the stage and never runs steps. Spawning copies it onto the stage.
    /// </summary>
    public bool IsPrototype { get; }

    /// <summary>On a prototype's root: the template it came from, kept alive as long as the prototype is held.</summary>
    internal Template? SourceTemplate { get; set; }

    public Transform Transform { get; private set; }

    public UiRect? UiRect => Transform as UiRect;

    public int Layer { get; set; }

    public bool ActiveSelf => m_ActiveSelf;

    public bool ActiveInHierarchy => m_ActiveInHierarchy;

    public IReadOnlyList<Behaviour> Behaviours => m_Behaviours;

    public SceneObject? Parent => Transform.Parent?.Owner;

    /// <summary>Switches the transform to a rectangle transform (UI objects), keeping parent and children.</summary>
    public UiRect UseUiRect()
    {
        if (Transform is UiRect rect) return rect;
        var old = Transform;
        rect = new UiRect(this);
        rect.TakeOver(old);
        Transform = rect;
        return rect;
    }

    public void SetActive(bool active)
    {
        if (m_ActiveSelf == active) return;
        m_ActiveSelf = active;
        RefreshActivation();
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => (T)AddBehaviour(typeof(T));

    /// <summary>Adds a behaviour of the given type; a type that is not a behaviour is refused.</summary>
    public Behaviour AddBehaviour(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"Type '{type.FullName}' is not a behaviour that can be added.", nameof(type));
        if (IsDestroyRequested || !IsAlive)
            throw new InvalidOperationException($"Cannot add a behaviour to destroyed object '{Name}'.");
        var behaviour = (Behaviour)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create '{type.FullName}'."));
        AttachBehaviour(behaviour);
        return behaviour;
    }

    /// <summary>Attaches a behaviour made elsewhere; scene loading and spawning attach, then fill fields while steps are held back.</summary>
    public void AttachBehaviour(Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (behaviour.Owner is not null && behaviour.Owner != this)
            throw new InvalidOperationException($"{behaviour.GetType().Name} is already attached to '{behaviour.Owner.Name}'.");
        if (behaviour.Owner == this) return;
        behaviour.Owner = this;
        if (string.IsNullOrEmpty(behaviour.Name)) behaviour.Name = Name;
        m_Behaviours.Add(behaviour);
        if (!Stage.SuspendSteps) RefreshBehaviour(behaviour);
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in m_Behaviours)
            if (b is T t && !b.IsDestroyRequested) return t;
        return null;
    }

    public Behaviour? GetBehaviour(Type type)
    {
        foreach (var b in m_Behaviours)
            if (type.IsInstanceOfType(b) && !b.IsDestroyRequested) return b;
        return null;
    }

    public List<T> GetBehaviours<T>() where T : class
        => m_Behaviours.Where(b => !b.IsDestroyRequested).OfType<T>().ToList();

    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetBehaviour<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetBehaviourInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by a "a/b/c" path of child names.</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.Owner;

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
        => Transform.SetParent(parent?.Transform, keepWorldPosition);

    /// <summary>Requests destruction; removal happens at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case SceneObject so: so.Stage.RequestDestroy(so); break;
            case Behaviour b: b.Owner.Stage.RequestDestroy(b); break;
            case Asset a: a.Release(); break;
        }
    }

    internal void RefreshActivation()
    {
        bool parentActive = Transform.Parent?.Owner.ActiveInHierarchy ?? true;
        bool now = m_ActiveSelf && parentActive && !IsDestroyRequestedOrGone;
        if (now != m_ActiveInHierarchy)
        {
            m_ActiveInHierarchy = now;
            if (!Stage.SuspendSteps && !IsPrototype)
            {
                var behaviours = Snapshot.Of(m_Behaviours);
                try { foreach (var b in behaviours) RefreshBehaviour(b); }
                finally { Snapshot.Return(behaviours); }
            }
            var children = Snapshot.Of(Transform.Children);
            try { foreach (var child in children) child.Owner.RefreshActivation(); }
            finally { Snapshot.Return(children); }
        }
    }

    private bool IsDestroyRequestedOrGone => !IsAlive;

    /// <summary>Brings a behaviour's steps up to date with its enabled flag and the activation.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (Stage.SuspendSteps || IsPrototype || !b.IsAlive) return;
        if (m_ActiveInHierarchy && !b.CreatedRan)
        {
            b.CreatedRan = true;
            Stage.Invoke(b, static x => x.RunCreated(), "creation");
            Stage.QueueStart(b);
        }
        bool shouldRun = m_ActiveInHierarchy && b.Enabled && b.CreatedRan && !b.IsDestroyRequested;
        if (shouldRun && !b.EnabledRan)
        {
            b.EnabledRan = true;
            Stage.Invoke(b, static x => x.RunEnabled(), "enable");
        }
        else if (!shouldRun && b.EnabledRan)
        {
            b.EnabledRan = false;
            Stage.Invoke(b, static x => x.RunDisabled(), "disable");
        }
    }

    /// <summary>Runs the steps that a freshly built hierarchy held back while it was being filled.</summary>
    internal void RunPendingStepsRecursive()
    {
        RefreshActivationNoSteps();
        var behaviours = Snapshot.Of(m_Behaviours);
        try { foreach (var b in behaviours) RefreshBehaviour(b); }
        finally { Snapshot.Return(behaviours); }
        var children = Snapshot.Of(Transform.Children);
        try { foreach (var child in children) child.Owner.RunPendingStepsRecursive(); }
        finally { Snapshot.Return(children); }
    }

    private void RefreshActivationNoSteps()
    {
        bool parentActive = Transform.Parent?.Owner.ActiveInHierarchy ?? true;
        m_ActiveInHierarchy = m_ActiveSelf && parentActive && IsAlive;
    }

    internal void RemoveBehaviour(Behaviour b) => m_Behaviours.Remove(b);

    internal void SetActiveSelfSilently(bool active) => m_ActiveSelf = active;
}
