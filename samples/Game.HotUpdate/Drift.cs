using System.Numerics;
using LaunchShell.Engine;

namespace Game.HotUpdate;

/// <summary>Moves its object from side to side on the engine clock, so a running game is visible at a glance.</summary>
public sealed class Drift : Behaviour
{
    /// <summary>Half the sweep, in reference pixels.</summary>
    public float Amplitude { get; set; } = 340f;

    /// <summary>Full sweeps per second.</summary>
    public float Frequency { get; set; } = 0.5f;

    protected override void OnFrame()
    {
        if (Owner.RectTransform is not { } rect) return;
        double t = Owner.Stage.Time.Time;
        rect.AnchoredPosition = new Vector2((float)(Amplitude * Math.Sin(2 * Math.PI * Frequency * t)), rect.AnchoredPosition.Y);
    }
}
