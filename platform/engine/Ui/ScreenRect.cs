using System.Numerics;

namespace LaunchShell.Engine;

/// <summary>A rectangle in screen pixels with a top-left origin (Y down), as backends draw and the mouse reports.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>Edges included, so a point on the border hits.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
