/*
 * Checks UI layout by numbers worked out by hand: rectangles from anchors, pivot and size, canvas
 * scale factors, the change from canvas to screen coordinates, drawing order and pointer hits.
 * Rect and Canvas build the objects on a stage made anew for each test. Layout coordinates grow
 * upwards from the parent's lower left corner, while screen coordinates grow downwards from the
 * top, so many expected values depend on which of the two a call returns.
 */
using System.Numerics;

namespace LaunchShell.Engine.Tests;

public sealed class LayoutTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock());

    public void Dispose() => m_Stage.Dispose();

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// With keepWorldPosition off, the rectangle is placed by its own anchors and offsets under the
    /// new parent.
    /// </summary>
    private UiRect Rect(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(m_Stage, name, true);
        if (parent is not null) o.SetParent(parent, keepWorldPosition: false);
        return o.UiRect!;
    }

    /// <summary>
    /// In the fourth row the anchor is the parent's top left, (0, 400). The offset puts the pivot
    /// at (10, 380), and since the pivot is the top edge, a height of 40 gives y = 340. The offsets
    /// measure the corners from the anchor: 340 - 400 = -60 and 380 - 400 = -20.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[], float[]> Rects => new()
    {
        // anchorLow, anchorHigh, pivot, anchorOffset, extraSize, expected rect in a 200x400 parent (x, y, w, h), expected offsetLow+offsetHigh
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [100, 100], [50, 150, 100, 100], [-50, -50, 50, 50] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [0, 0, 200, 400], [0, 0, 0, 0] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-20, -40], [10, 20, 180, 360], [10, 20, -10, -20] },
        { [0, 1], [0, 1], [0, 1], [10, -20], [300, 40], [10, 340, 300, 40], [10, -60, 310, -20] },
        { [1, 0], [1, 0], [1, 0], [-5, 5], [50, 30], [145, 5, 50, 30], [-55, 5, -5, 35] },
        { [0, 0], [1, 0], [0.5f, 0], [0, 8], [-10, 16], [5, 8, 190, 16], [5, 8, -5, 24] },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void AnchorsPivotAndSizeGiveTheRectangleAndOffsets(float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size, float[] rect, float[] offsets)
    {
        var rt = Rect("r");
        rt.AnchorLow = V(aMin[0], aMin[1]);
        rt.AnchorHigh = V(aMax[0], aMax[1]);
        rt.Pivot = V(pivot[0], pivot[1]);
        rt.AnchorOffset = V(pos[0], pos[1]);
        rt.ExtraSize = V(size[0], size[1]);
        Assert.Equal(new RectangleF(rect[0], rect[1], rect[2], rect[3]), rt.RectIn(V(200, 400)));
        Assert.Equal((V(offsets[0], offsets[1]), V(offsets[2], offsets[3])), (rt.OffsetLow, rt.OffsetHigh));
    }

    /// <summary>
    /// Moving one corner has to change both ExtraSize and AnchorOffset, by amounts that depend on
    /// the pivot. With pivot (0.5, 0.5) the corners start at (-13, -33) and (27, 27); setting the
    /// low one to (-11, 2) must give size (38, 25) and offset (8, 14.5).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.25f)]
    public void SettingOneOffsetMovesOnlyThatCorner(float px, float py)
    {
        var rt = Rect("r");
        rt.Pivot = V(px, py);
        rt.AnchorOffset = V(7, -3);
        rt.ExtraSize = V(40, 60);
        var max = rt.OffsetHigh;
        rt.OffsetLow = V(-11, 2);
        Assert.Equal((V(-11, 2), max), (rt.OffsetLow, rt.OffsetHigh));
        var min = rt.OffsetLow;
        rt.OffsetHigh = V(30, 45);
        Assert.Equal((min, V(30, 45)), (rt.OffsetLow, rt.OffsetHigh));
        rt.StretchFull();
        Assert.Equal(new RectangleF(0, 0, 200, 400), rt.RectIn(V(200, 400)));
    }

    /// <summary>
    /// At 2160 x 960 the width ratio is 2 and the height ratio 0.5. The blend works on powers of
    /// two: halfway gives 2^0 = 1, where a plain average would give 1.25, and a quarter gives
    /// 2^0.5, about 1.414. Expand takes the smaller ratio and Shrink the larger. A zero width or a
    /// zero constant factor falls back to 1.
    /// </summary>
    public static TheoryData<CanvasScaleRule, ScaleMatch, float, float, float, float, float> Scales => new()
    {
        // mode, match mode, match value, constant factor, screen w, screen h, expected (reference 1080 x 1920)
        { CanvasScaleRule.FixedFactor, ScaleMatch.WidthHeightBlend, 0, 1.5f, 540, 960, 1.5f },
        { CanvasScaleRule.FitReferenceSize, ScaleMatch.WidthHeightBlend, 0, 1, 540, 960, 0.5f },
        { CanvasScaleRule.FitReferenceSize, ScaleMatch.WidthHeightBlend, 0, 1, 540, 3840, 0.5f },
        { CanvasScaleRule.FitReferenceSize, ScaleMatch.WidthHeightBlend, 1, 1, 2160, 960, 0.5f },
        { CanvasScaleRule.FitReferenceSize, ScaleMatch.WidthHeightBlend, 0.5f, 1, 2160, 960, 1f },
        { CanvasScaleRule.FitReferenceSize, ScaleMatch.WidthHeightBlend, 0.25f, 1, 2160, 960, 1.4142135f },
        { CanvasScaleRule.FitReferenceSize, ScaleMatch.WidthHeightBlend, 2, 1, 2160, 960, 0.5f }, // match is clamped to 1
        { CanvasScaleRule.FitReferenceSize, ScaleMatch.Expand, 0, 1, 2160, 960, 0.5f },
        { CanvasScaleRule.FitReferenceSize, ScaleMatch.Shrink, 0, 1, 2160, 960, 2f },
        { CanvasScaleRule.FitReferenceSize, ScaleMatch.Expand, 0, 1, 0, 960, 1f }, // a minimised window
        { CanvasScaleRule.FixedFactor, ScaleMatch.Expand, 0, 0, 540, 960, 1f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void CanvasScalingFactor(CanvasScaleRule mode, ScaleMatch match, float matchValue, float constant, float w, float h, float expected)
    {
        // ReferenceSize is not set here, so the expected values rely on the default being 1080 x
        // 1920.
        var scaler = new SceneObject(m_Stage, "c", true).AddBehaviour<CanvasScaling>();
        scaler.ScaleRule = mode;
        scaler.MatchMode = match;
        scaler.WidthHeightBlend = matchValue;
        scaler.ScaleFactor = constant;
        Assert.Equal(expected, scaler.ComputeScaleFactor(V(w, h)), 5);
    }

    /// <summary>
    /// Dividing the screen by a zero reference would give infinity, so the result must fall back to
    /// 1.
    /// </summary>
    [Fact]
    public void CanvasScalingWithZeroReferenceGivesOne()
        => Assert.Equal(1f, CanvasScaling.Compute(CanvasScaleRule.FitReferenceSize, ScaleMatch.WidthHeightBlend, Vector2.Zero, 0, 1, V(540, 960)));

    /// <summary>
    /// Returns the owner object, so callers can parent to it or add behaviours. A scaled canvas has
    /// a factor of 0.5 on a 540 x 960 screen.
    /// </summary>
    private SceneObject Canvas(string name, int order = 0, SceneObject? parent = null, bool scaled = false)
    {
        var o = Rect(name, parent).Owner;
        o.AddBehaviour<Canvas>().SortingOrder = order;
        if (scaled)
        {
            var s = o.AddBehaviour<CanvasScaling>();
            s.ScaleRule = CanvasScaleRule.FitReferenceSize;
            s.ReferenceSize = V(1080, 1920);
        }
        return o;
    }

    [Fact]
    public void ScreenRectanglesFollowTheCanvasScaleAndTurnYDown()
    {
        var screen = V(540, 960);
        var canvas = Canvas("Canvas", scaled: true);
        var bar = Rect("Bar", canvas);
        bar.AnchorLow = bar.AnchorHigh = bar.Pivot = V(0, 1);
        bar.AnchorOffset = V(10, -20);
        bar.ExtraSize = V(300, 40);
        var fill = Rect("Fill", bar.Owner);
        fill.AnchorLow = Vector2.Zero;
        fill.AnchorHigh = Vector2.One;
        // Stretched anchors with -20 in each direction leave a margin of 10 canvas units on every
        // side, which is 5 screen pixels at half scale.
        fill.ExtraSize = V(-20, -20);
        var plain = new SceneObject(m_Stage, "Group", false);
        plain.SetParent(bar.Owner, false);
        var inside = Rect("Inside", plain);
        inside.StretchFull();

        Assert.Equal(0.5f, UiLayout.ScaleFactorOf(fill.Owner, screen));
        Assert.Equal(new RectangleF(0, 0, 1080, 1920), UiLayout.CanvasRectOf(canvas, screen));
        Assert.Equal(new RectangleF(10, 1860, 300, 40), UiLayout.CanvasRectOf(bar.Owner, screen));
        // The bar's top edge is at 1860 + 40 = 1900, which is 20 units below the canvas top of
        // 1920, so at scale 0.5 it lands at y = 10.
        Assert.Equal(new ScreenRect(5, 10, 150, 20), UiLayout.ScreenRectOf(bar.Owner, screen));
        Assert.Equal(new ScreenRect(10, 15, 140, 10), UiLayout.ScreenRectOf(fill.Owner, screen));
        Assert.Equal(UiLayout.ScreenRectOf(bar.Owner, screen), UiLayout.ScreenRectOf(inside.Owner, screen)); // plain transforms pass through
    }

    [Fact]
    public void CanvasesDrawBySortingOrderWithNestedOverridesAsTheirOwnBatch()
    {
        var first = Canvas("First", 5);
        var back = Canvas("Back", -1);
        var second = Canvas("Second", 5);
        var nested = Canvas("Nested", 2, parent: first);
        nested.GetBehaviour<Canvas>()!.OwnSortingOrder = true;
        var inline = Canvas("Inline", 100, parent: second); // without the override it draws inside its parent
        Canvas("Off", -5).GetBehaviour<Canvas>()!.Enabled = false;
        Canvas("Hidden", -6).SetActive(false);

        // Nested sorts by its own 2 and so comes before its parent First at 5. First and Second
        // tie and keep the order in which they were made. Off and Hidden have the lowest orders
        // but are left out, being disabled and inactive.
        Assert.Equal(new[] { back, nested, first, second }, UiLayout.CanvasesInOrder(m_Stage).Select(c => c.Owner));

        var backImage = back.AddBehaviour<FlatImage>();
        var nestedImage = nested.AddBehaviour<FlatImage>();
        var inlineImage = inline.AddBehaviour<FlatImage>();
        var firstImage = first.AddBehaviour<FlatImage>();
        first.AddBehaviour<FlatImage>().Enabled = false;
        new SceneObject(m_Stage, "NoCanvas", true).AddBehaviour<FlatImage>();
        // The images were added in another order, so the list must follow the canvases; Inline
        // comes last, with its parent Second, despite its order of 100. The disabled image and the
        // one outside a canvas do not appear.
        Assert.Equal(new Graphic[] { backImage, nestedImage, firstImage, inlineImage }, UiLayout.DrawList(m_Stage).Select(i => i.Graphic));
    }

    [Fact]
    public void HitTestFindsTheFrontmostTargetOnACanvasThatTakesThePointer()
    {
        // HitTest takes no screen size as an argument, so the stage's own must be set first.
        m_Stage.Screen.Width = 540;
        m_Stage.Screen.Height = 960;
        var canvas = Canvas("Canvas");
        canvas.AddBehaviour<PointerHits>();
        // Takes x and y as screen pixels from the top left. The anchor sits at that corner, and y
        // is negated because layout counts upwards.
        FlatImage Image(string name, float x, float y, float w, float h)
        {
            var rt = Rect(name, canvas);
            rt.AnchorLow = rt.AnchorHigh = rt.Pivot = V(0, 1);
            rt.AnchorOffset = V(x, -y);
            rt.ExtraSize = V(w, h);
            return rt.Owner.AddBehaviour<FlatImage>();
        }
        var back = Image("Back", 0, 0, 200, 200);
        var front = Image("Front", 100, 100, 200, 200);

        // Back covers 0 to 200 and Front 100 to 300 on both axes, so (150, 150) lies in both, and
        // the later sibling wins.
        Assert.Same(front, UiLayout.HitTest(m_Stage, V(150, 150)));
        Assert.Same(back, UiLayout.HitTest(m_Stage, V(50, 50)));
        Assert.Same(front, UiLayout.HitTest(m_Stage, V(300, 300))); // edges count
        Assert.Null(UiLayout.HitTest(m_Stage, V(301, 150)));
        // An image that is no raycast target lets the pointer through to the one behind it.
        front.RaycastTarget = false;
        Assert.Same(back, UiLayout.HitTest(m_Stage, V(150, 150)));
        // With PointerHits disabled the whole canvas ignores the pointer, though Back is still a
        // target there.
        canvas.GetBehaviour<PointerHits>()!.Enabled = false;
        Assert.Null(UiLayout.HitTest(m_Stage, V(50, 50)));
    }
}
