namespace LaunchShell.Engine;

/// <summary>One graphic to draw: where on the screen, under which canvas batch, at how many pixels per canvas unit.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, ScreenRect Rect, Canvas Canvas, float Scale);
