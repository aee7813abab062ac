/*
 * Keeps the parent/child tree of the scene and derives world placement from local values. World
 * position, rotation and scale are not stored: each read walks up the parent links, so a change to
 * an ancestor shows at once. Both sides of a link, the child's parent field and the parent's child
 * list, must change together, which SetParent, TakeOver and DetachFromParentForRemoval do.
 * SetParent also has the owner recompute its activation, since that depends on the parent.
 */
using System.Numerics;

namespace LaunchShell.Engine;

/// <summary>Position, rotation (degrees about the view axis) and scale of a scene object, relative to its parent.</summary>
public class Transform
{
    private readonly List<Transform> m_Children = new();
    private Transform? m_Parent;

    internal Transform(SceneObject owner) { Owner = owner; }

    public SceneObject Owner { get; }

    public Transform? Parent => m_Parent;

    public IReadOnlyList<Transform> Children => m_Children;

    public int ChildCount => m_Children.Count;

    public Vector3 LocalPosition { get; set; }

    public float LocalRotation { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The 2D part of local-to-world; z passes through unscaled by rotation.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            // Row-vector order: scale, rotate, translate, then the parent's matrix. A child at (1,
            // 0) under an unscaled root at (5, 0) turned 90 degrees lands at (5, 1).
            var local = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
                        * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f)
                        * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);
            return m_Parent is null ? local : local * m_Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get
        {
            var p = Vector2.Transform(new Vector2(LocalPosition.X, LocalPosition.Y), m_Parent?.LocalToWorld ?? Matrix3x2.Identity);
            return new Vector3(p, (m_Parent?.Position.Z ?? 0) + LocalPosition.Z);
        }
        set => LocalPosition = WorldToParentLocal(value);
    }

    /// <summary>
    /// Multiplied per axis up the chain, ignoring rotation, so it is only approximate when a
    /// rotated child sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => m_Parent is null ? LocalScale : LocalScale * m_Parent.LossyScale;

    /// <summary>
    /// A plain sum that is not wrapped: 350 under 20 gives 370.
    /// </summary>
    public float Rotation => LocalRotation + (m_Parent?.Rotation ?? 0);

    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == m_Parent) return;
        // Walks up from the new parent before anything changes; a cycle would make the recursive
        // world getters endless.
        for (var p = parent; p is not null; p = p.m_Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Owner.Name}' under its own descendant.");
        // Read before relinking, because these getters go through the current parent.
        var world = Position;
        var worldScale = LossyScale;
        var worldRotation = Rotation;
        m_Parent?.m_Children.Remove(this);
        m_Parent = parent;
        parent?.m_Children.Add(this);
        if (keepWorldPosition)
        {
            // Uses the new parent, already assigned above. Without keepWorldPosition the local
            // numbers stay and the object moves in the world.
            LocalPosition = WorldToParentLocal(world);
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 gives local 0.5.
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            LocalRotation = worldRotation - (parent?.Rotation ?? 0);
        }
        Owner.RefreshActivation();
    }

    public Transform? GetChild(int index) => index >= 0 && index < m_Children.Count ? m_Children[index] : null;

    public int SiblingIndex => m_Parent?.m_Children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (m_Parent is null) return;
        m_Parent.m_Children.Remove(this);
        m_Parent.m_Children.Add(this);
    }

    /// <summary>Finds a descendant by "a/b/c"; an empty path is this transform.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty segments are skipped, so "a//b" equals "a/b".
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first live match in child order wins; a later sibling of the same name is not
            // tried if the rest of the path fails.
            foreach (var c in current.m_Children)
                if (c.Owner.Name == part && c.Owner.IsAlive) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The object path from the root, "Root/Child/Leaf".</summary>
    public string Path => m_Parent is null ? Owner.Name : m_Parent.Path + "/" + Owner.Name;

    internal void TakeOver(Transform old)
    {
        LocalPosition = old.LocalPosition;
        LocalRotation = old.LocalRotation;
        LocalScale = old.LocalScale;
        m_Parent = old.m_Parent;
        if (m_Parent is not null)
        {
            // Takes the old transform's slot, so sibling order is kept.
            int i = m_Parent.m_Children.IndexOf(old);
            m_Parent.m_Children[i] = this;
        }
        foreach (var c in old.m_Children) { c.m_Parent = this; m_Children.Add(c); }
        old.m_Children.Clear();
    }

    internal void DetachFromParentForRemoval()
    {
        // Changes the parent's child list, so a caller looping over children needs a copy.
        m_Parent?.m_Children.Remove(this);
        m_Parent = null;
    }

    private Vector3 WorldToParentLocal(Vector3 world)
    {
        if (m_Parent is null) return world;
        Matrix3x2.Invert(m_Parent.LocalToWorld, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p, world.Z - m_Parent.Position.Z);
    }

    /// <summary>
    /// A zero parent scale cannot be divided out; the world value is used as the local one.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
