using System.Numerics;

namespace LaunchShell.Engine;

/// <summary>A rectangle of a texture with a pivot, drawn at so many texture pixels per world unit.</summary>
public sealed class Sprite : Asset
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture texture, RectangleF rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture Texture { get; }

    /// <summary>In texture pixels.</summary>
    public RectangleF Rect { get; }

    /// <summary>A fraction of <see cref="Rect"/>, (0.5, 0.5) for the centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }
}
