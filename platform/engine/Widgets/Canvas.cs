namespace LaunchShell.Engine;

public enum CanvasPlacement { OverScreen, ThroughCamera, InWorld }

/// <summary>The root of a UI tree: its rectangle transform children are drawn in sorting order.</summary>
public sealed class Canvas : Behaviour
{
    public CanvasPlacement Placement { get; set; } = CanvasPlacement.OverScreen;
    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this set is drawn by its own sorting order instead of inside its parent canvas.</summary>
    public bool OwnSortingOrder { get; set; }
    public Camera? WorldCamera { get; set; }
}

/// <summary>Marks a canvas as taking pointer input; hit testing is done by the backend.</summary>
public sealed class PointerHits : Behaviour { }
