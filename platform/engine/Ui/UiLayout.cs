using System.Numerics;

namespace LaunchShell.Engine;

/// <summary>
/// Where UI lands on the screen. A root canvas (one with no canvas above it) spans the screen divided by its
/// scaler's factor, in canvas units with a bottom-left origin; rectangle transforms below it are placed by
/// <see cref="UiRect.RectIn"/> in their parent's rectangle; plain transforms pass their parent's rectangle on.
/// Screen results are pixels with a top-left origin. Rotation and scale of rectangle transforms are not applied.
/// </summary>
public static class UiLayout
{
    /// <summary>The topmost canvas at or above the object, or null when it is under no canvas.</summary>
    public static Canvas? RootCanvasOf(SceneObject obj)
    {
        Canvas? found = null;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (CanvasOn(t.Owner) is { } c) found = c;
        return found;
    }

    /// <summary>Pixels per canvas unit for the root canvas above the object: its scaler's factor, 1 without one.</summary>
    public static float ScaleFactorOf(SceneObject obj, Vector2 screenSize)
        => RootCanvasOf(obj) is { } root ? ScaleOfRoot(root, screenSize) : 1f;

    /// <summary>The object's rectangle in its root canvas's units (bottom-left origin, Y up).</summary>
    public static RectangleF CanvasRectOf(SceneObject obj, Vector2 screenSize)
    {
        var chain = new List<Transform>();
        for (var t = obj.Transform; t is not null; t = t.Parent) chain.Add(t);
        chain.Reverse();
        var rect = new RectangleF(0, 0, screenSize.X, screenSize.Y);
        bool underCanvas = false;
        foreach (var t in chain)
        {
            if (!underCanvas && CanvasOn(t.Owner) is { } canvas)
            {
                underCanvas = true;
                var size = screenSize / ScaleOfRoot(canvas, screenSize);
                rect = new RectangleF(0, 0, size.X, size.Y);
            }
            else rect = Place(t, rect);
        }
        return rect;
    }

    /// <summary>The object's rectangle in screen pixels (top-left origin, Y down).</summary>
    public static ScreenRect ScreenRectOf(SceneObject obj, Vector2 screenSize)
        => ToScreen(CanvasRectOf(obj, screenSize), ScaleFactorOf(obj, screenSize), screenSize.Y);

    /// <summary>Converts canvas units (Y up) to screen pixels (Y down).</summary>
    public static ScreenRect ToScreen(RectangleF rect, float scale, float screenHeight)
        => new(rect.X * scale, screenHeight - rect.YMax * scale, rect.Width * scale, rect.Height * scale);

    /// <summary>
    /// The canvases that draw as batches of their own, back to front: root canvases and nested canvases that override
    /// sorting, ordered by sorting order, ties in hierarchy order. Inactive or disabled canvases are left out.
    /// </summary>
    public static IReadOnlyList<Canvas> CanvasesInOrder(Stage stage)
        => Collect(stage, stage.Screen.Size).Select(b => b.Canvas).ToList();

    /// <summary>Every active, enabled graphic under an enabled canvas with its screen rectangle, back to front.</summary>
    public static IReadOnlyList<UiDrawItem> DrawList(Stage stage) => DrawList(stage, stage.Screen.Size);

    public static IReadOnlyList<UiDrawItem> DrawList(Stage stage, Vector2 screenSize)
    {
        var list = new List<UiDrawItem>();
        foreach (var batch in Collect(stage, screenSize)) list.AddRange(batch.Items);
        return list;
    }

    /// <summary>
    /// The frontmost graphic under a screen point (pixels, Y down) that takes pointer hits: a raycast target
    /// with a pointer-hits behaviour on its canvas or a canvas above it. Null when nothing is hit.
    /// </summary>
    public static Graphic? HitTest(Stage stage, Vector2 screenPoint)
    {
        var items = DrawList(stage);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Graphic.RaycastTarget && item.Rect.Contains(screenPoint) && TakesPointer(item.Graphic.Owner))
                return item.Graphic;
        }
        return null;
    }

    private sealed record Batch(Canvas Canvas, float Scale, int Order, int Index)
    {
        public List<UiDrawItem> Items { get; } = new();
    }

    private static List<Batch> Collect(Stage stage, Vector2 screenSize)
    {
        var batches = new List<Batch>();
        var screen = new RectangleF(0, 0, screenSize.X, screenSize.Y);
        foreach (var root in stage.Objects)
            if (root.Transform.Parent is null) Visit(root, null, screen, screenSize, batches);
        // List.Sort is not stable; the index keeps hierarchy order among equal sorting orders.
        batches.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        return batches;
    }

    private static void Visit(SceneObject obj, Batch? batch, RectangleF parentRect, Vector2 screenSize, List<Batch> batches)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyRequested) return;
        var rect = Place(obj.Transform, parentRect);
        if (CanvasOn(obj) is { } canvas)
        {
            if (!canvas.Enabled) return;
            if (batch is null)
            {
                float scale = ScaleOfRoot(canvas, screenSize);
                rect = new RectangleF(0, 0, screenSize.X / scale, screenSize.Y / scale);
                batches.Add(batch = new Batch(canvas, scale, canvas.SortingOrder, batches.Count));
            }
            else if (canvas.OwnSortingOrder)
                batches.Add(batch = new Batch(canvas, batch.Scale, canvas.SortingOrder, batches.Count));
        }
        if (batch is not null)
            foreach (var b in obj.Behaviours)
                if (b is Graphic g && g.IsActiveAndEnabled && !g.IsDestroyRequested)
                    batch.Items.Add(new UiDrawItem(g, ToScreen(rect, batch.Scale, screenSize.Y), batch.Canvas, batch.Scale));
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].Owner, batch, rect, screenSize, batches);
    }

    private static RectangleF Place(Transform t, RectangleF parent)
    {
        if (t is not UiRect rt) return parent;
        var r = rt.RectIn(parent.Size);
        return r with { X = r.X + parent.X, Y = r.Y + parent.Y };
    }

    private static float ScaleOfRoot(Canvas canvas, Vector2 screenSize)
        => canvas.Owner.GetBehaviour<CanvasScaling>() is { Enabled: true } scaler ? scaler.ComputeScaleFactor(screenSize) : 1f;

    private static Canvas? CanvasOn(SceneObject obj) => obj.GetBehaviour<Canvas>();

    private static bool TakesPointer(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.Owner.GetBehaviour<Canvas>() is not null && t.Owner.GetBehaviour<PointerHits>() is { Enabled: true })
                return true;
        return false;
    }
}
