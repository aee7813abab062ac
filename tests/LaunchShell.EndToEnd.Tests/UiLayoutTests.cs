/*
 * Checks what UiLayout computes from a tree of scene objects: the canvas scale, the rectangles and
 * order of the draw list, and the graphic under a pointer. Each test builds its tree on m_Stage
 * through Ui and then calls UiLayout directly, without running a frame. xUnit creates a new
 * instance of the class for each test case, so canvases of one case never appear in the draw list
 * of another.
 */
using System.Numerics;
using LaunchShell.Engine;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>What the window backend relies on from the engine's layout: where graphics land, in which order, what a pointer hits.</summary>
public sealed class UiLayoutTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock());

    public void Dispose() => m_Stage.Dispose();

    /// <summary>
    /// Against the 1080 x 1920 reference, a 1080 x 960 screen has ratios of 1 in width and 0.5 in
    /// height. Blend 0 takes the width, blend 1 the height, and 0.5 their geometric mean, the
    /// square root of 0.5 = 0.7071, where a plain average would give 0.75. Expand takes the smaller
    /// ratio and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleRule.FitReferenceSize, ScaleMatch.WidthHeightBlend, 0f, 540, 960, 0.5f)]
    [InlineData(CanvasScaleRule.FitReferenceSize, ScaleMatch.WidthHeightBlend, 0f, 1080, 960, 1f)]
    [InlineData(CanvasScaleRule.FitReferenceSize, ScaleMatch.WidthHeightBlend, 1f, 1080, 960, 0.5f)]
    [InlineData(CanvasScaleRule.FitReferenceSize, ScaleMatch.WidthHeightBlend, 0.5f, 1080, 960, 0.70710677f)]
    [InlineData(CanvasScaleRule.FitReferenceSize, ScaleMatch.Expand, 0f, 1080, 960, 0.5f)]
    [InlineData(CanvasScaleRule.FitReferenceSize, ScaleMatch.Shrink, 0f, 1080, 960, 1f)]
    [InlineData(CanvasScaleRule.FixedFactor, ScaleMatch.WidthHeightBlend, 0f, 1080, 960, 2f)]
    public void ScaleFactorFollowsTheScaler(CanvasScaleRule mode, ScaleMatch match, float widthHeightBlend, int width, int height, float expected)
    {
        var canvas = Ui(null, "Canvas");
        canvas.AddBehaviour<Canvas>();
        var scaler = canvas.AddBehaviour<CanvasScaling>();
        scaler.ScaleRule = mode;
        scaler.MatchMode = match;
        scaler.WidthHeightBlend = widthHeightBlend;
        scaler.ReferenceSize = new Vector2(1080, 1920);
        // Set for all rows, but only the FixedFactor row expects 2; the others show that fitting
        // to the reference ignores it.
        scaler.ScaleFactor = 2f;

        Assert.Equal(expected, UiLayout.ScaleFactorOf(canvas, new Vector2(width, height)), 4);
    }

    [Fact]
    public void AnchorsAndPivotsPlaceRectanglesInScreenPixelsFromTheTopLeft()
    {
        var canvas = Ui(null, "Canvas");
        canvas.AddBehaviour<Canvas>();
        canvas.AddBehaviour<CanvasScaling>().ScaleFactor = 2f;

        var panel = Ui(canvas, "Panel");
        panel.UiRect!.ExtraSize = new Vector2(20, 10);
        var panelImage = panel.AddBehaviour<FlatImage>();

        var fill = Ui(panel, "Fill");
        fill.UiRect!.StretchFull();
        fill.UiRect.OffsetLow = new Vector2(1, 1);
        var fillImage = fill.AddBehaviour<FlatImage>();

        var items = UiLayout.DrawList(m_Stage, new Vector2(200, 400));

        // The canvas is 100x200 units; the panel is 20x10 at its centre, 2 px per unit, Y turned downwards.
        Assert.Equal(new ScreenRect(80, 190, 40, 20), Find(items, panelImage).Rect);
        // Offsets count upwards from the low corner, so (1, 1) moves the left and bottom edges in
        // by 2 pixels: x goes from 80 to 82, the width from 40 to 38 and the height from 20 to 18,
        // while the top stays at 190.
        Assert.Equal(new ScreenRect(82, 190, 38, 18), Find(items, fillImage).Rect);
        Assert.Equal(2f, Find(items, fillImage).Scale);
    }

    [Fact]
    public void CanvasesDrawBySortingOrderAndHiddenPartsAreLeftOut()
    {
        var top = Ui(null, "Top");
        top.AddBehaviour<Canvas>().SortingOrder = 10;
        var topImage = top.AddBehaviour<FlatImage>();
        var bottom = Ui(null, "Bottom");
        bottom.AddBehaviour<Canvas>().SortingOrder = -1;
        var bottomImage = bottom.AddBehaviour<FlatImage>();
        var label = Ui(bottom, "Label").AddBehaviour<Text>();
        var hidden = Ui(bottom, "Hidden");
        hidden.AddBehaviour<FlatImage>();
        Ui(hidden, "Inner").AddBehaviour<Text>();
        // Deactivating the object also takes its child Inner out of the list, whereas clearing
        // Enabled further down removes a single graphic.
        hidden.SetActive(false);
        var disabled = Ui(bottom, "Disabled").AddBehaviour<FlatImage>();
        disabled.Enabled = false;
        var nested = Ui(bottom, "Nested");
        nested.AddBehaviour<Canvas>().SortingOrder = 99;
        var nestedImage = nested.AddBehaviour<FlatImage>();
        var loose = Ui(null, "No canvas").AddBehaviour<FlatImage>();

        var order = UiLayout.DrawList(m_Stage, new Vector2(100, 100)).Select(e => e.Graphic).ToList();

        // The nested canvas keeps its place within Bottom, after the label, so its order of 99
        // does not lift it above Top's 10.
        Assert.Equal(new Graphic[] { bottomImage, label, nestedImage, topImage }, order);
        Assert.DoesNotContain(loose, order);
    }

    [Fact]
    public void HitTestFindsTheFrontmostTargetOnCanvasesWithPointerHits()
    {
        var canvas = Ui(null, "Canvas");
        canvas.AddBehaviour<Canvas>();
        canvas.AddBehaviour<PointerHits>();
        var back = Ui(canvas, "Back");
        back.UiRect!.StretchFull();
        back.AddBehaviour<FlatImage>();
        var button = Ui(canvas, "Button");
        button.UiRect!.ExtraSize = new Vector2(40, 20);
        var buttonImage = button.AddBehaviour<FlatImage>();
        var caption = Ui(button, "Caption");
        caption.UiRect!.StretchFull();
        var captionText = caption.AddBehaviour<Text>();
        // Lets the pointer fall through the caption to the button behind it, until the last step
        // of the test turns it on again.
        captionText.RaycastTarget = false;

        // Its cover is drawn in front and spans 45..55 around the centre, yet the hits at (50, 50)
        // must ignore it because this canvas has no PointerHits.
        var deaf = Ui(null, "No pointer hits");
        deaf.AddBehaviour<Canvas>().SortingOrder = 5;
        var cover = Ui(deaf, "Cover");
        cover.UiRect!.ExtraSize = new Vector2(10, 10);
        cover.AddBehaviour<FlatImage>();

        // HitTest is given no size, so the screen has to be set before the first call.
        m_Stage.Screen.Width = 100;
        m_Stage.Screen.Height = 100;

        Assert.Same(buttonImage, UiLayout.HitTest(m_Stage, new Vector2(50, 50)));
        // The button covers x 30..70 and y 40..60, which puts this point one pixel inside its top
        // left corner.
        Assert.Same(buttonImage, UiLayout.HitTest(m_Stage, new Vector2(31, 41)));
        Assert.Same(back.GetBehaviour<FlatImage>(), UiLayout.HitTest(m_Stage, new Vector2(5, 95)));
        Assert.Null(UiLayout.HitTest(m_Stage, new Vector2(150, 50)));
        captionText.RaycastTarget = true;
        Assert.Same(captionText, UiLayout.HitTest(m_Stage, new Vector2(50, 50)));
    }

    private SceneObject Ui(SceneObject? parent, string name)
    {
        var o = new SceneObject(m_Stage, name, uiRect: true);
        if (parent is not null) o.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// Single also fails the test when a graphic is missing from the list or drawn twice.
    /// </summary>
    private static UiDrawItem Find(IReadOnlyList<UiDrawItem> items, Graphic g) => items.Single(e => e.Graphic == g);
}
