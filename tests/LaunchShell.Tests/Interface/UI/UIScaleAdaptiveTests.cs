/*
 * Loads one JSON canvas per test and checks how UIScaleAdaptive sets the canvas scaling and the
 * side mask for the screen size. Loading alone already adapts the canvas, so SetScreen comes
 * before Load and most tests run no frame; only a later resize needs one. A screen wider than the
 * reference expands the canvas and shows the mask, while others set the blend to 0 and leave the
 * mask hidden. Variants of the scene are made by replacing exact pieces of MaskedCanvas, so an
 * edit to that text must keep the replaced strings in step.
 */
using System.Numerics;
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Interface.UI;

namespace LaunchShell.Tests.Interface.UI;

/// <summary>The scaling choice by screen aspect ratio against a 1080 x 1920 reference, and the side mask's layout.</summary>
public sealed class UIScaleAdaptiveTests : UiFixture
{
    // Left hugs the area's left edge and Right its right edge, each 50 wide before the layout.
    private const string MaskedCanvas =
        """
        { "objects": [ { "name": "Canvas", "rect": {},
          "components": [
            { "type": "LaunchShell.Engine.Canvas" },
            { "type": "LaunchShell.Engine.CanvasScaling", "fields": { "ScaleRule": "FitReferenceSize", "ReferenceSize": [1080, 1920], "WidthHeightBlend": 0.7 } },
            { "type": "LaunchShell.Interface.UI.UIScaleAdaptive", "fields": { "mask": { "object": "Canvas/Mask" } } } ],
          "children": [
            { "name": "Mask", "active": false, "rect": { "anchorLow": [0, 0], "anchorHigh": [1, 1], "extraSize": [0, 0] },
              "children": [ { "name": "Area", "rect": { "anchorLow": [0, 0], "anchorHigh": [1, 1], "anchorOffset": [0, 5], "extraSize": [0, -10] },
                "children": [
                  { "name": "Left", "rect": { "anchorLow": [0, 0], "anchorHigh": [0, 1], "pivot": [1, 0.5], "anchorOffset": [-20, 0], "extraSize": [50, 0] } },
                  { "name": "Right", "rect": { "anchorLow": [1, 0], "anchorHigh": [1, 1], "pivot": [0, 0.5], "anchorOffset": [20, 0], "extraSize": [50, 0] } } ] } ] } ] } ] }
        """;

    private UIScaleAdaptive Adaptive => Find<UIScaleAdaptive>("Canvas");

    private CanvasScaling Scaler => Find<CanvasScaling>("Canvas");

    private UiRect Rect(string path) => Stage.Find(path)!.UiRect!;

    /// <summary>
    /// The last two rows guard the division by height: 0 / 0 gives NaN, which compares as not
    /// wider, but 540 / 0 gives infinity, which a bare greater-than test would accept, and it must
    /// still not expand.
    /// </summary>
    public static TheoryData<int, int, bool, float> Screens => new()
    {
        // width, height, expands, extra canvas width c (0: mask hidden)
        { 1080, 2400, false, 0 },    // 0.45
        { 1080, 1920, false, 0 },    // exactly the reference: not wider
        { 1536, 2048, true, 360 },   // 0.75: 1920 x 0.75 - 1080
        { 0, 0, false, 0 },          // NaN
        { 540, 0, false, 0 },        // infinite: height 0
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AspectRatioChoosesTheMatchAndLaysOutTheMask(int width, int height, bool expands, float c)
    {
        SetScreen(width, height);
        Load(MaskedCanvas);

        var mask = Stage.Find("Canvas/Mask")!;
        Assert.Equal(expands, Adaptive.IsExpand);
        Assert.Equal(expands, mask.ActiveSelf);
        Assert.Equal(0.5625f, Adaptive.PerfectAspectRatio);
        Assert.Equal(expands ? 0.7f : 0f, Scaler.WidthHeightBlend); // expand leaves the match value alone
        if (!expands)
        {
            Assert.Equal(ScaleMatch.WidthHeightBlend, Scaler.MatchMode);
            // The untouched value comes from offset 5 and extra height -10 around a centred pivot:
            // 5 + 10 / 2 = 10 at the bottom and 5 - 5 = 0 at the top.
            Assert.Equal(new Vector2(0, 10), Rect("Canvas/Mask/Area").OffsetLow); // not laid out
            return;
        }
        // Vertical offsets stay as the template set them; Left and Right grow outwards from their inner edges.
        Assert.Equal(new Vector2(c / 2, 10), Rect("Canvas/Mask/Area").OffsetLow);
        Assert.Equal(new Vector2(-c / 2, 0), Rect("Canvas/Mask/Area").OffsetHigh);
        // With c = 360, Left's outer edge moves from -70 (offset -20 less its width of 50) to
        // -380, while its inner edge stays at -20.
        Assert.Equal(new Vector2(-20 - c, 0), Rect("Canvas/Mask/Area/Left").OffsetLow);
        Assert.Equal(new Vector2(-20, 0), Rect("Canvas/Mask/Area/Left").OffsetHigh);
        Assert.Equal(new Vector2(20, 0), Rect("Canvas/Mask/Area/Right").OffsetLow);
        Assert.Equal(new Vector2(20 + c, 0), Rect("Canvas/Mask/Area/Right").OffsetHigh);
    }

    [Fact]
    public void OnAWideScreenTheMaskCoversTheSidesOutsideTheReferenceWidth()
    {
        SetScreen(1536, 2048);
        Load(MaskedCanvas);
        // The expanded canvas is 1440 x 1920 units; the area keeps the middle 1080.
        var left = UiLayout.CanvasRectOf(Stage.Find("Canvas/Mask/Area/Left")!, Stage.Screen.Size);
        var right = UiLayout.CanvasRectOf(Stage.Find("Canvas/Mask/Area/Right")!, Stage.Screen.Size);
        var area = UiLayout.CanvasRectOf(Stage.Find("Canvas/Mask/Area")!, Stage.Screen.Size);
        // Half of the extra width lies on each side: (1440 - 1080) / 2 = 180. Left then spans 180
        // - 380 = -200 to 160 and Right 1280 to 1640, so both reach past the canvas edges.
        Assert.Equal(180, area.X, 3);
        Assert.Equal(1080, area.Width, 3);
        Assert.True(left.X <= 0 && left.XMax >= area.X - 20, $"left bar {left}");
        Assert.True(right.X <= area.XMax + 20 && right.XMax >= 1440, $"right bar {right}");
    }

    [Fact]
    public void WithoutAMaskOnlyTheMatchChanges()
    {
        SetScreen(1536, 2048);
        Load(MaskedCanvas.Replace("\"mask\": { \"object\": \"Canvas/Mask\" }", "\"mask\": null"));
        Assert.True(Adaptive.IsExpand);
        Assert.False(Stage.Find("Canvas/Mask")!.ActiveSelf);
        // A null mask is a permitted setting, so it must not be logged, unlike a mask that lacks
        // one of its parts.
        Assert.Empty(Log.Entries);
    }

    [Theory]
    [InlineData("Area")]
    [InlineData("Left")]
    [InlineData("Right")]
    public void AMaskMissingAPartIsLoggedAndTheRestIsStillLaidOut(string missing)
    {
        SetScreen(1536, 2048);
        Load(MaskedCanvas.Replace($"\"name\": \"{missing}\"", $"\"name\": \"Not{missing}\""));

        Assert.True(Adaptive.IsExpand);
        Assert.True(Stage.Find("Canvas/Mask")!.ActiveSelf);
        // A single entry is expected even when Area, the parent of both bars, is the missing part,
        // so the bars must not be reported as well.
        var warning = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"'{missing}'", warning.Text);
        if (missing == "Left") Assert.Equal(380, Rect("Canvas/Mask/Area/Right").OffsetHigh.X);
        if (missing == "Right") Assert.Equal(-380, Rect("Canvas/Mask/Area/Left").OffsetLow.X);
    }

    [Fact]
    public void WithoutCanvasScalingItLogsAndLeavesTheRestAlone()
    {
        SetScreen(1536, 2048);
        Load(MaskedCanvas.Replace("{ \"type\": \"LaunchShell.Engine.CanvasScaling\", \"fields\": { \"ScaleRule\": \"FitReferenceSize\", \"ReferenceSize\": [1080, 1920], \"WidthHeightBlend\": 0.7 } },", ""));
        Assert.False(Adaptive.IsExpand);
        // The reference size is read from the scaling component, so without one it keeps its zero
        // default.
        Assert.Equal(0, Adaptive.RefWidth);
        Assert.Single(Log.Find(LogLevel.Error, "has no canvas scaler"));
    }

    [Fact]
    public void AResizedScreenIsAdaptedAgainOnTheNextFrame()
    {
        // 540 / 960 is exactly 0.5625, the reference ratio, so the test starts just on the side
        // that does not expand.
        SetScreen(540, 960);
        Load(MaskedCanvas);
        Assert.False(Adaptive.IsExpand);

        SetScreen(1280, 720);
        Stage.RunFrame();
        Assert.True(Adaptive.IsExpand);
        Assert.True(Stage.Find("Canvas/Mask")!.ActiveSelf);
        // This comes to about 2333.33, which is why the comparisons below round to two decimals.
        float c = 1920f * 1280f / 720f - 1080f;
        Assert.Equal(c / 2, Rect("Canvas/Mask/Area").OffsetLow.X, 2);
        Assert.Equal(-20 - c, Rect("Canvas/Mask/Area/Left").OffsetLow.X, 2);

        SetScreen(540, 960);
        Stage.RunFrame();
        Assert.False(Adaptive.IsExpand);
        Assert.False(Stage.Find("Canvas/Mask")!.ActiveSelf);
    }

    [Fact]
    public void AMaskSetLaterIsLaidOutAtOnce()
    {
        SetScreen(1536, 2048);
        Load(MaskedCanvas.Replace("\"mask\": { \"object\": \"Canvas/Mask\" }", "\"mask\": null"));
        // No frame is run after this assignment, so the setter itself has to show the mask and lay
        // it out.
        Adaptive.Mask = Rect("Canvas/Mask");
        Assert.True(Stage.Find("Canvas/Mask")!.ActiveSelf);
        Assert.Equal(180, Rect("Canvas/Mask/Area").OffsetLow.X);
    }

    [Fact]
    public void ReferenceSizesAreTruncated()
    {
        // Both fractions would round up, to 1081 and 1921, so only truncation gives the expected
        // sizes.
        Load(MaskedCanvas.Replace("[1080, 1920]", "[1080.9, 1920.99]"));
        Assert.Equal(1080, Adaptive.RefWidth);
        Assert.Equal(1920, Adaptive.RefHeight);
    }
}
