using System.Numerics;
using LaunchShell.Things.Runtime;

namespace Game.HotUpdate.Things;

/// <summary>An actor that crosses the band in a straight line and bounces off its edges.</summary>
public sealed class Roamer : ThingLogic
{
    private ThingLook? m_Look;
    private Vector2 m_Velocity;

    /// <summary>Where a roamer starts and which way it heads, handed over with the show.</summary>
    public sealed record Start(ThingLook Look, Vector2 Position, float Heading);

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        var start = (Start)userData!;
        m_Look = start.Look;
        m_Look.ApplyTo(Owner);
        Owner.UiRect!.AnchorOffset = start.Position;
        m_Velocity = new Vector2(MathF.Cos(start.Heading), MathF.Sin(start.Heading)) * m_Look.Speed;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Look is null) return;
        var rect = Owner.UiRect!;
        var half = ThingsBand.HalfSize - new Vector2(m_Look.Size / 2);
        var p = rect.AnchorOffset + m_Velocity * elapseSeconds;
        if (MathF.Abs(p.X) > half.X) { m_Velocity.X = -m_Velocity.X; p.X = Math.Clamp(p.X, -half.X, half.X); }
        if (MathF.Abs(p.Y) > half.Y) { m_Velocity.Y = -m_Velocity.Y; p.Y = Math.Clamp(p.Y, -half.Y, half.Y); }
        rect.AnchorOffset = p;
    }
}
