using System.Numerics;

namespace LaunchShell.Engine;

/// <summary>One slot's image as posed: centre and size in skeleton units, rotation in degrees (anticlockwise, Y up).</summary>
public readonly record struct SkeletonQuad(int SlotIndex, Vector2 Center, Vector2 Size, float Rotation, Color Color);

/// <summary>The current pose of a skeleton: each bone's local transform and, after <see cref="UpdateWorld"/>, its world transform.</summary>
public sealed class SkeletonPose
{
    private readonly Vector2[] m_Position;
    private readonly float[] m_Rotation;
    private readonly Vector2[] m_Scale;
    private readonly Matrix3x2[] m_World;

    public SkeletonPose(SkeletonDocument document)
    {
        Document = document ?? throw new ArgumentNullException(nameof(document));
        int n = document.Bones.Count;
        m_Position = new Vector2[n];
        m_Rotation = new float[n];
        m_Scale = new Vector2[n];
        m_World = new Matrix3x2[n];
        SetToSetupPose();
        UpdateWorld();
    }

    public SkeletonDocument Document { get; }

    public Vector2 GetPosition(int bone) => m_Position[bone];
    public float GetRotation(int bone) => m_Rotation[bone];
    public Vector2 GetScale(int bone) => m_Scale[bone];

    /// <summary>The bone's world transform (row vectors: a point p lands at Vector2.Transform(p, matrix)).</summary>
    public Matrix3x2 GetWorld(int bone) => m_World[bone];

    public void SetToSetupPose()
    {
        for (int i = 0; i < Document.Bones.Count; i++)
        {
            var b = Document.Bones[i];
            m_Position[i] = b.Position;
            m_Rotation[i] = b.Rotation;
            m_Scale[i] = b.Scale;
        }
    }

    /// <summary>Poses the bones by the clip at a time inside it, on top of the setup pose.</summary>
    public void Apply(SkeletonClip clip, float time)
    {
        foreach (var timeline in clip.Timelines)
        {
            var setup = Document.Bones[timeline.BoneIndex];
            var v = timeline.Sample(time);
            switch (timeline.Kind)
            {
                case SkeletonTimelineKind.Rotation: m_Rotation[timeline.BoneIndex] = setup.Rotation + v.X; break;
                case SkeletonTimelineKind.Translation: m_Position[timeline.BoneIndex] = setup.Position + v; break;
                case SkeletonTimelineKind.Scale: m_Scale[timeline.BoneIndex] = setup.Scale * v; break;
            }
        }
    }

    /// <summary>Works out the world transforms; parents are listed before their children.</summary>
    public void UpdateWorld()
    {
        for (int i = 0; i < Document.Bones.Count; i++)
        {
            var local = Matrix3x2.CreateScale(m_Scale[i]) * Matrix3x2.CreateRotation(Radians(m_Rotation[i])) * Matrix3x2.CreateTranslation(m_Position[i]);
            int parent = Document.Bones[i].ParentIndex;
            m_World[i] = parent >= 0 ? local * m_World[parent] : local;
        }
    }

    /// <summary>Each slot's image in draw order; <paramref name="imageSize"/> gives a slot's image size when the slot sets none.</summary>
    public List<SkeletonQuad> Quads(Func<int, Vector2> imageSize)
    {
        var quads = new List<SkeletonQuad>(Document.Slots.Count);
        for (int i = 0; i < Document.Slots.Count; i++)
        {
            var slot = Document.Slots[i];
            var size = slot.Size == Vector2.Zero ? imageSize(i) : slot.Size;
            var m = Matrix3x2.CreateRotation(Radians(slot.Rotation)) * Matrix3x2.CreateTranslation(slot.Offset) * m_World[slot.BoneIndex];
            var center = Vector2.Transform(Vector2.Zero, m);
            float rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
            var scale = new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
            quads.Add(new SkeletonQuad(i, center, size * scale, rotation, slot.Color));
        }
        return quads;
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;
}
