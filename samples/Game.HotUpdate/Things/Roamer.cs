using System.Numerics;
using LaunchShell.Things.Runtime;

namespace Game.HotUpdate.Things;

/// <summary>
/// An actor that crosses the band in a straight line and bounces off its edges, early enough that what circles it
/// stays in the band too.
/// </summary>
public sealed class Roamer : ThingLogic
{
    private ThingLook? m_Look;
    private Vector2 m_Velocity;
    private float m_Margin;

    /// <summary>
    /// Where a roamer starts and which way it heads, handed over with the show; <paramref name="Reach"/> is how far
    /// from its centre the things it carries go.
    /// </summary>
    public sealed record Start(ThingLook Look, Vector2 Position, float Heading, float Reach = 0)
    {
        /// <summary>How far from the band's edges the centre keeps, so neither the roamer nor what it carries leaves the band.</summary>
        public static float MarginOf(ThingLook look, float reach) => MathF.Max(look.Size / 2, reach);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        var start = (Start)userData!;
        m_Look = start.Look;
        m_Look.ApplyTo(Owner);
        m_Margin = Start.MarginOf(m_Look, start.Reach);
        Owner.UiRect!.AnchorOffset = start.Position;
        m_Velocity = new Vector2(MathF.Cos(start.Heading), MathF.Sin(start.Heading)) * m_Look.Speed;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Look is null) return;
        var rect = Owner.UiRect!;
        var half = Vector2.Max(Vector2.Zero, ThingsBand.HalfSize - new Vector2(m_Margin));
        var p = rect.AnchorOffset + m_Velocity * elapseSeconds;
        if (MathF.Abs(p.X) > half.X) { m_Velocity.X = -m_Velocity.X; p.X = Math.Clamp(p.X, -half.X, half.X); }
        if (MathF.Abs(p.Y) > half.Y) { m_Velocity.Y = -m_Velocity.Y; p.Y = Math.Clamp(p.Y, -half.Y, half.Y); }
        rect.AnchorOffset = p;
    }
}
