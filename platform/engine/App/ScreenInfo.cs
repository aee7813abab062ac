namespace LaunchShell.Engine;

/// <summary>The size of the drawing surface in pixels; the backend keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 96;

    public System.Numerics.Vector2 Size => new(Width, Height);
}
