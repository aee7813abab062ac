using System.Numerics;

namespace LaunchShell.Engine.Tests;

public sealed class LayoutTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock());

    public void Dispose() => m_Stage.Dispose();

    private static Vector2 V(float x, float y) => new(x, y);

    private RectTransform Rect(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(m_Stage, name, true);
        if (parent is not null) o.SetParent(parent, keepWorldPosition: false);
        return o.RectTransform!;
    }

    public static TheoryData<float[], float[], float[], float[], float[], float[], float[]> Rects => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected rect in a 200x400 parent (x, y, w, h), expected offsetMin+offsetMax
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
        rt.AnchorMin = V(aMin[0], aMin[1]);
        rt.AnchorMax = V(aMax[0], aMax[1]);
        rt.Pivot = V(pivot[0], pivot[1]);
        rt.AnchoredPosition = V(pos[0], pos[1]);
        rt.SizeDelta = V(size[0], size[1]);
        Assert.Equal(new RectangleF(rect[0], rect[1], rect[2], rect[3]), rt.RectIn(V(200, 400)));
        Assert.Equal((V(offsets[0], offsets[1]), V(offsets[2], offsets[3])), (rt.OffsetMin, rt.OffsetMax));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.25f)]
    public void SettingOneOffsetMovesOnlyThatCorner(float px, float py)
    {
        var rt = Rect("r");
        rt.Pivot = V(px, py);
        rt.AnchoredPosition = V(7, -3);
        rt.SizeDelta = V(40, 60);
        var max = rt.OffsetMax;
        rt.OffsetMin = V(-11, 2);
        Assert.Equal((V(-11, 2), max), (rt.OffsetMin, rt.OffsetMax));
        var min = rt.OffsetMin;
        rt.OffsetMax = V(30, 45);
        Assert.Equal((min, V(30, 45)), (rt.OffsetMin, rt.OffsetMax));
        rt.StretchFull();
        Assert.Equal(new RectangleF(0, 0, 200, 400), rt.RectIn(V(200, 400)));
    }

    public static TheoryData<ScaleMode, ScreenMatchMode, float, float, float, float, float> Scales => new()
    {
        // mode, match mode, match value, constant factor, screen w, screen h, expected (reference 1080 x 1920)
        { ScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0, 1.5f, 540, 960, 1.5f },
        { ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0, 1, 540, 960, 0.5f },
        { ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0, 1, 540, 3840, 0.5f },
        { ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1, 1, 2160, 960, 0.5f },
        { ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1, 2160, 960, 1f },
        { ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.25f, 1, 2160, 960, 1.4142135f },
        { ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 2, 1, 2160, 960, 0.5f }, // match is clamped to 1
        { ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0, 1, 2160, 960, 0.5f },
        { ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0, 1, 2160, 960, 2f },
        { ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0, 1, 0, 960, 1f }, // a minimised window
        { ScaleMode.ConstantPixelSize, ScreenMatchMode.Expand, 0, 0, 540, 960, 1f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void CanvasScalerFactor(ScaleMode mode, ScreenMatchMode match, float matchValue, float constant, float w, float h, float expected)
    {
        var scaler = new SceneObject(m_Stage, "c", true).AddBehaviour<CanvasScaler>();
        scaler.UiScaleMode = mode;
        scaler.MatchMode = match;
        scaler.MatchWidthOrHeight = matchValue;
        scaler.ScaleFactor = constant;
        Assert.Equal(expected, scaler.ComputeScaleFactor(V(w, h)), 5);
    }

    [Fact]
    public void CanvasScalerWithZeroReferenceGivesOne()
        => Assert.Equal(1f, CanvasScaler.Compute(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, Vector2.Zero, 0, 1, V(540, 960)));

    private SceneObject Canvas(string name, int order = 0, SceneObject? parent = null, bool scaled = false)
    {
        var o = Rect(name, parent).Owner;
        o.AddBehaviour<Canvas>().SortingOrder = order;
        if (scaled)
        {
            var s = o.AddBehaviour<CanvasScaler>();
            s.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            s.ReferenceResolution = V(1080, 1920);
        }
        return o;
    }

    [Fact]
    public void ScreenRectanglesFollowTheCanvasScaleAndTurnYDown()
    {
        var screen = V(540, 960);
        var canvas = Canvas("Canvas", scaled: true);
        var bar = Rect("Bar", canvas);
        bar.AnchorMin = bar.AnchorMax = bar.Pivot = V(0, 1);
        bar.AnchoredPosition = V(10, -20);
        bar.SizeDelta = V(300, 40);
        var fill = Rect("Fill", bar.Owner);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = V(-20, -20);
        var plain = new SceneObject(m_Stage, "Group", false);
        plain.SetParent(bar.Owner, false);
        var inside = Rect("Inside", plain);
        inside.StretchFull();

        Assert.Equal(0.5f, UiLayout.ScaleFactorOf(fill.Owner, screen));
        Assert.Equal(new RectangleF(0, 0, 1080, 1920), UiLayout.CanvasRectOf(canvas, screen));
        Assert.Equal(new RectangleF(10, 1860, 300, 40), UiLayout.CanvasRectOf(bar.Owner, screen));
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
        nested.GetBehaviour<Canvas>()!.OverrideSorting = true;
        var inline = Canvas("Inline", 100, parent: second); // without the override it draws inside its parent
        Canvas("Off", -5).GetBehaviour<Canvas>()!.Enabled = false;
        Canvas("Hidden", -6).SetActive(false);

        Assert.Equal(new[] { back, nested, first, second }, UiLayout.CanvasesInOrder(m_Stage).Select(c => c.Owner));

        var backImage = back.AddBehaviour<RawImage>();
        var nestedImage = nested.AddBehaviour<RawImage>();
        var inlineImage = inline.AddBehaviour<RawImage>();
        var firstImage = first.AddBehaviour<RawImage>();
        first.AddBehaviour<RawImage>().Enabled = false;
        new SceneObject(m_Stage, "NoCanvas", true).AddBehaviour<RawImage>();
        Assert.Equal(new Graphic[] { backImage, nestedImage, firstImage, inlineImage }, UiLayout.DrawList(m_Stage).Select(i => i.Graphic));
    }

    [Fact]
    public void HitTestFindsTheFrontmostTargetOnACanvasThatTakesThePointer()
    {
        m_Stage.Screen.Width = 540;
        m_Stage.Screen.Height = 960;
        var canvas = Canvas("Canvas");
        canvas.AddBehaviour<GraphicRaycaster>();
        RawImage Image(string name, float x, float y, float w, float h)
        {
            var rt = Rect(name, canvas);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = V(0, 1);
            rt.AnchoredPosition = V(x, -y);
            rt.SizeDelta = V(w, h);
            return rt.Owner.AddBehaviour<RawImage>();
        }
        var back = Image("Back", 0, 0, 200, 200);
        var front = Image("Front", 100, 100, 200, 200);

        Assert.Same(front, UiLayout.HitTest(m_Stage, V(150, 150)));
        Assert.Same(back, UiLayout.HitTest(m_Stage, V(50, 50)));
        Assert.Same(front, UiLayout.HitTest(m_Stage, V(300, 300))); // edges count
        Assert.Null(UiLayout.HitTest(m_Stage, V(301, 150)));
        front.RaycastTarget = false;
        Assert.Same(back, UiLayout.HitTest(m_Stage, V(150, 150)));
        canvas.GetBehaviour<GraphicRaycaster>()!.Enabled = false;
        Assert.Null(UiLayout.HitTest(m_Stage, V(50, 50)));
    }
}
