using System.Numerics;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Runtime;

namespace Game.HotUpdate.Things;

/// <summary>An effect that circles the thing it is attached to, so it is carried along, and retires after its lifetime.</summary>
public sealed class Orbiter : ThingLogic
{
    public const float Radius = 110f;
    public const float Lifetime = 2.5f;

    private ThingLook? m_Look;
    private float m_Angle;
    private float m_Age;

    /// <summary>The effect's look and the actor it is to circle; taken from the record pool and given back once shown.</summary>
    public sealed class Start : IPoolable
    {
        public ThingLook Look { get; private set; } = null!;
        public string ParentId { get; private set; } = string.Empty;
        public float Angle { get; private set; }

        public static Start Of(ThingLook look, string parentId, float angle)
        {
            var start = RecordPool.Take<Start>();
            start.Look = look;
            start.ParentId = parentId;
            start.Angle = angle;
            return start;
        }

        public void Clear()
        {
            Look = null!;
            ParentId = string.Empty;
            Angle = 0;
        }
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        var start = (Start)userData!;
        m_Look = start.Look;
        m_Look.ApplyTo(Owner);
        m_Angle = start.Angle;
        m_Age = 0;
        Place();
        // Out of sight until it is attached to its actor: until then it would sit at the band's centre.
        Visible = false;
    }

    protected override void OnAttachTo(ThingLogic parentThing, LaunchShell.Engine.Transform parentTransform, object? userData)
    {
        base.OnAttachTo(parentThing, parentTransform, userData);
        Place();
        Visible = true;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Look is null || Thing is null) return;
        m_Age += elapseSeconds;
        // The speed of the kind is its speed along the circle.
        m_Angle += elapseSeconds * m_Look.Speed / Radius;
        Place();
        if (m_Age >= Lifetime) ThingsBand.Component?.HideThing(Thing);
    }

    /// <summary>Relative to the parent's centre once attached: the parent's moves carry it along.</summary>
    private void Place() => Owner.UiRect!.AnchorOffset = new Vector2(MathF.Cos(m_Angle), MathF.Sin(m_Angle)) * Radius;
}
