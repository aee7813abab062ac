namespace LaunchShell.Engine;

/// <summary>A view onto the stage; canvases in camera space and video players draw through one.</summary>
public sealed class Camera : Behaviour
{
    public Color BackgroundColor { get; set; } = Color.Black;
    public int Depth { get; set; }
    public bool Orthographic { get; set; } = true;

    /// <summary>Marks the scene's main camera (<see cref="Stage.MainCamera"/>).</summary>
    public bool IsMain { get; set; }
}
