using System.Numerics;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Runtime;

namespace Game.HotUpdate.Things;

/// <summary>An actor that drifts down the band, swaying, and retires itself once it has left the band's bottom.</summary>
public sealed class Faller : ThingLogic
{
    /// <summary>How far a leaf sways to each side of where it started.</summary>
    public const float Sway = 60;

    private ThingLook? m_Look;
    private float m_StartX;
    private float m_Age;

    /// <summary>Where a leaf starts, handed over with the show; taken from the record pool and given back once shown.</summary>
    public sealed class Start : IPoolable
    {
        public ThingLook Look { get; private set; } = null!;
        public float X { get; private set; }

        public static Start Of(ThingLook look, float x)
        {
            var start = RecordPool.Take<Start>();
            start.Look = look;
            start.X = x;
            return start;
        }

        public void Clear()
        {
            Look = null!;
            X = 0;
        }
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        var start = (Start)userData!;
        m_Look = start.Look;
        m_Look.ApplyTo(Owner);
        m_StartX = start.X;
        m_Age = 0;
        Owner.UiRect!.AnchorOffset = new Vector2(m_StartX, ThingsBand.HalfSize.Y - m_Look.Size / 2);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Look is null || Thing is null) return;
        m_Age += elapseSeconds;
        var rect = Owner.UiRect!;
        float y = ThingsBand.HalfSize.Y - m_Look.Size / 2 - m_Age * m_Look.Speed;
        rect.AnchorOffset = new Vector2(m_StartX + Sway * MathF.Sin(m_Age * 2.5f), y);
        // Retired through the component like any other hide; its instance goes back to the pool for the next leaf.
        if (y < -ThingsBand.HalfSize.Y + m_Look.Size / 2) ThingsBand.Component?.HideThing(Thing);
    }
}
