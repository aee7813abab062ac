using System.Numerics;
using LaunchShell.Engine;

namespace LaunchShell.Desktop;

/// <summary>
/// Places every visible graphic of the stage's canvases on the screen, in drawing order: root canvases by
/// sorting order (ties keep creation order), inside a canvas parents before children, siblings in order.
/// Rotation is not applied; scale is applied about each rectangle's pivot.
/// </summary>
internal static class CanvasLayout
{
    public static List<UiElement> Build(Stage stage, Vector2 screenSize)
    {
        var result = new List<UiElement>();
        foreach (var canvas in RootCanvases(stage))
        {
            float factor = ScaleFactor(canvas.GetBehaviour<CanvasScaler>(), screenSize);
            bool raycast = canvas.GetBehaviour<GraphicRaycaster>() is { IsActiveAndEnabled: true };
            Walk(canvas.Owner, Vector2.Zero, new Vector2(factor), screenSize / factor, raycast, result);
        }
        return result;
    }

    /// <summary>Pixels per canvas unit for a canvas with this scaler on a screen of this size.</summary>
    public static float ScaleFactor(CanvasScaler? scaler, Vector2 screenSize)
    {
        if (scaler is null || !scaler.IsActiveAndEnabled) return 1f;
        float factor = scaler.UiScaleMode switch
        {
            ScaleMode.ScaleWithScreenSize => ScreenSizeFactor(scaler, screenSize),
            _ => scaler.ScaleFactor,
        };
        return float.IsFinite(factor) && factor > 0 ? factor : 1f;
    }

    /// <summary>The topmost hit-testable graphic under a screen point (pixels, origin bottom-left); text is not a target.</summary>
    public static RectTransform? HitTest(IReadOnlyList<UiElement> elements, Vector2 point)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.Raycast && e.Graphic is not Text && e.Rect.Contains(point) && e.Graphic.Owner.RectTransform is { } rect)
                return rect;
        }
        return null;
    }

    private static float ScreenSizeFactor(CanvasScaler scaler, Vector2 screen)
    {
        var reference = scaler.ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float w = screen.X / reference.X, h = screen.Y / reference.Y;
        return scaler.MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(scaler.MatchWidthOrHeight, 0, 1))),
        };
    }

    private static IEnumerable<Canvas> RootCanvases(Stage stage)
    {
        var roots = new List<Canvas>();
        foreach (var obj in stage.Objects)
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyRequested) continue;
            var canvas = obj.GetBehaviour<Canvas>();
            if (canvas is null || !canvas.IsActiveAndEnabled || HasCanvasAbove(obj)) continue;
            roots.Add(canvas);
        }
        return roots.OrderBy(c => c.SortingOrder);
    }

    private static bool HasCanvasAbove(SceneObject obj)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
            if (p.GetBehaviour<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    // origin and scale map this object's local rectangle units (0..size) to screen pixels.
    private static void Walk(SceneObject obj, Vector2 origin, Vector2 scale, Vector2 size, bool raycast, List<UiElement> result)
    {
        if (size.X > 0 && size.Y > 0 && scale.X > 0 && scale.Y > 0)
        {
            var rect = new RectangleF(origin.X, origin.Y, size.X * scale.X, size.Y * scale.Y);
            foreach (var b in obj.Behaviours)
                if (b is Graphic g && g.IsActiveAndEnabled && !g.IsDestroyRequested)
                    result.Add(new UiElement(g, rect, scale.Y, raycast));
        }
        foreach (var child in obj.Transform.Children)
        {
            var c = child.Owner;
            if (!c.ActiveInHierarchy || c.IsDestroyRequested) continue;
            if (child is RectTransform rt)
            {
                var r = rt.RectIn(size);
                var s = new Vector2(rt.LocalScale.X, rt.LocalScale.Y);
                var pivot = new Vector2(r.X, r.Y) + rt.Pivot * r.Size;
                var min = pivot - rt.Pivot * r.Size * s;
                Walk(c, origin + scale * min, scale * s, r.Size, raycast, result);
            }
            else
            {
                Walk(c, origin, scale, size, raycast, result);
            }
        }
    }
}
