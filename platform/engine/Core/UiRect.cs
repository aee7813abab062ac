using System.Numerics;

namespace LaunchShell.Engine;

/// <summary>
/// A transform for UI: a rectangle placed by anchors (fractions of the parent rectangle), a pivot,
/// an anchor offset and a extra size. The offsets are the corner distances from the anchors and are
/// kept consistent with the rest: offsetLow = anchorOffset - extraSize * pivot,
/// offsetHigh = anchorOffset + extraSize * (1 - pivot).
/// </summary>
public sealed class UiRect : Transform
{
    internal UiRect(SceneObject owner) : base(owner) { }

    public Vector2 AnchorLow { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorHigh { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorOffset { get; set; }
    public Vector2 ExtraSize { get; set; } = new(100, 100);

    public Vector2 OffsetLow
    {
        get => AnchorOffset - ExtraSize * Pivot;
        set
        {
            var delta = value - OffsetLow;
            ExtraSize -= delta;
            AnchorOffset += delta * (Vector2.One - Pivot);
        }
    }

    public Vector2 OffsetHigh
    {
        get => AnchorOffset + ExtraSize * (Vector2.One - Pivot);
        set
        {
            var delta = value - OffsetHigh;
            ExtraSize += delta;
            AnchorOffset += delta * Pivot;
        }
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void StretchFull()
    {
        AnchorLow = Vector2.Zero;
        AnchorHigh = Vector2.One;
        OffsetLow = Vector2.Zero;
        OffsetHigh = Vector2.Zero;
    }

    /// <summary>The rectangle in the parent's rectangle space (origin bottom-left of the parent), given the parent's size.</summary>
    public RectangleF RectIn(Vector2 parentSize)
    {
        var min = AnchorLow * parentSize + OffsetLow;
        var max = AnchorHigh * parentSize + OffsetHigh;
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

/// <summary>A plain rectangle with a bottom-left origin (Y up), in canvas units.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
