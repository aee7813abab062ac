using LaunchShell.Engine;

namespace LaunchShell.Desktop;

/// <summary>One graphic placed on the screen: its rectangle in pixels (origin bottom-left, Y up) and pixels per canvas unit.</summary>
internal readonly record struct UiElement(Graphic Graphic, RectangleF Rect, float Scale, bool Raycast);
