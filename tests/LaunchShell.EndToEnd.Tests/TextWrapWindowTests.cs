/*
 * Draws one text twice through the desktop backend, across the full window and in a rectangle 400
 * pixels wide, and judges the wrapping from the pixels of a saved screenshot. The wide copy tells
 * how much ink to expect, so characters lost or clipped in the narrow copy show up as a shortfall.
 * Label sets up both copies alike, InkColumns measures how far the ink reaches sideways and
 * InkBands counts the lines.
 */
using System.Numerics;
using LaunchShell.Desktop;
using LaunchShell.Engine;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>A text wider than its rectangle, drawn by the window backend: wrapped inside it, no character lost.</summary>
public sealed class TextWrapWindowTests : IDisposable
{
    private const string Tip = "Downloading resources 1/2: 366.64 KB of 1.17 MB (623.93 KB/s)";

    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-wrap-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [WindowFact]
    public void ALongTextWrapsInsideItsRectangleWithBothEndsShown()
    {
        DisplayCheck.AssertReachable();
        using var stage = new Stage(new ManualClock(), DesktopBackend.Open("wrap test", 1200, 600));
        var canvas = new SceneObject(stage, "Canvas", uiRect: true);
        canvas.AddBehaviour<Canvas>();
        // Rows 0..100: the text on one line across the whole window, for reference; rows 200..500: x 400..800.
        Label(canvas, "Reference", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -50), new Vector2(0, 100));
        // Anchored to the top centre of a 1200 pixel window: x is 600 plus or minus 200, and the
        // rows are 350 plus or minus 150.
        Label(canvas, "Wrapped", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -350), new Vector2(400, 300));
        var shot = Path.Combine(m_Dir, "wrap.png");
        var backend = (DesktopBackend)stage.Backend;
        // Asked for before the frame runs, because frame 1 is the only one this test draws.
        backend.RequestScreenshot(shot, 1);

        stage.RunFrames(1);

        Assert.Equal(shot, backend.SavedScreenshot);
        var pic = Picture.Load(shot);
        static bool Ink((byte R, byte G, byte B) c) => c.R > 128;
        int reference = pic.Count(0, 100, Ink), wrapped = pic.Count(200, 500, Ink);
        Assert.True(reference > 2000, $"the reference line left only {reference} bright pixels");
        // The margin is a tenth of the reference: with 3000 bright pixels on one line, 2701 to
        // 3299 pass.
        Assert.True(Math.Abs(wrapped - reference) < reference / 10, $"wrapped: {wrapped} bright pixels, on one line: {reference}");
        var (left, right) = InkColumns(pic, 200, 500);
        // A blank area gives (Width, -1), which satisfies this check; the width check after it is
        // the one that rejects it.
        Assert.True(left >= 400 && right < 800, $"ink spans columns {left}..{right}, outside the rectangle 400..800");
        Assert.True(right - left > 300, $"ink spans only columns {left}..{right}");
        Assert.True(InkBands(pic, 200, 500) >= 3, "the text is not on three lines or more");
    }

    private static void Label(SceneObject canvas, string name, Vector2 anchorLow, Vector2 anchorHigh, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(canvas.Stage, name, uiRect: true);
        o.SetParent(canvas, false);
        var r = o.UiRect!;
        (r.AnchorLow, r.AnchorHigh, r.Pivot, r.AnchorOffset, r.ExtraSize) = (anchorLow, anchorHigh, new Vector2(0.5f, 0.5f), position, size);
        var text = o.AddBehaviour<Text>();
        text.Value = Tip;
        text.FontSize = 40;
    }

    private static (int Left, int Right) InkColumns(Picture pic, int top, int bottom)
    {
        // Starting values beyond both ends, so the first bright pixel replaces both.
        int left = pic.Width, right = -1;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < pic.Width; x++)
                if (pic.At(x, y).R > 128) (left, right) = (Math.Min(left, x), Math.Max(right, x));
        return (left, right);
    }

    /// <summary>Runs of rows holding ink, separated by blank rows: the drawn lines.</summary>
    private static int InkBands(Picture pic, int top, int bottom)
    {
        int bands = 0;
        bool inBand = false;
        for (int y = top; y < bottom; y++)
        {
            bool ink = false;
            for (int x = 0; x < pic.Width && !ink; x++) ink = pic.At(x, y).R > 128;
            // Counts only the step from a blank row to an inked one, so rows blank, ink, ink,
            // blank, ink make 2 bands.
            if (ink && !inBand) bands++;
            inBand = ink;
        }
        return bands;
    }
}
