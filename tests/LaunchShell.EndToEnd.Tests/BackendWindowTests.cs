/*
 * Draws texts and textures through a real desktop window and judges them by the pixels of a saved
 * screenshot. Each test opens a stage on a DesktopBackend, builds a canvas, requests a screenshot
 * for a numbered frame, and only then runs frames and loads the picture. Label and Ui build the
 * scene, while Picture counts and InkColumns measure bright pixels in bands of rows. The engine
 * log is redirected into a list for the life of each test, so that a test can also require that no
 * error was logged.
 */
using System.Numerics;
using LaunchShell.Desktop;
using LaunchShell.Engine;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>The window backend driven in this process: what reaches the screen for texts and changing textures.</summary>
public sealed class BackendWindowTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-e2e-").FullName;
    private readonly List<string> m_Log = new();
    private readonly Action<EngineLogLevel, string> m_OldSink = EngineLog.Sink;

    public BackendWindowTests()
    {
        // The sink is shared by the whole process, hence the saved old one that Dispose puts back;
        // the lock keeps the list intact if messages arrive from several threads.
        EngineLog.Sink = (level, text) => { lock (m_Log) m_Log.Add($"[{level}] {text}"); };
    }

    public void Dispose()
    {
        EngineLog.Sink = m_OldSink;
        Directory.Delete(m_Dir, recursive: true);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void TextInOtherScriptsRendersOrDegradesVisiblyWithoutCrashing(bool wideFont)
    {
        // Checked before the window opens, so that a required but missing display fails with its
        // reason instead of an obscure window error.
        DisplayCheck.AssertReachable();
        string[] lines = ["Plain ASCII", "Загрузка ресурсов", "Ελληνικά", "启动游戏", "ゲームを開始", "Mixed 中文 и кириллица", "🚀 ✓ \u0301"];
        using var stage = new Stage(new ManualClock(), DesktopBackend.Open("text test", DesktopBackend.DefaultWidth, DesktopBackend.DefaultHeight,
            () => TestFonts.Book(wideFont)));
        var canvas = Ui(stage, null, "Canvas");
        canvas.AddBehaviour<Canvas>();
        var labels = new List<Text>();
        for (int i = 0; i < lines.Length; i++)
        {
            var row = Ui(stage, canvas, $"Line {i}");
            var r = row.UiRect!;
            r.AnchorLow = new Vector2(0, 1);
            r.AnchorHigh = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.AnchorOffset = new Vector2(0, -i * 100);
            r.ExtraSize = new Vector2(0, 100);
            var t = row.AddBehaviour<Text>();
            t.Value = lines[i];
            t.FontSize = 40;
            labels.Add(t);
        }
        var shot = Path.Combine(m_Dir, "text.png");
        var backend = (DesktopBackend)stage.Backend;
        backend.RequestScreenshot(shot, 2);

        stage.RunFrames(2);
        labels[1].Value = "Новый текст: ёжик";
        stage.RunFrames(1);

        Assert.Equal(shot, backend.SavedScreenshot);
        var pic = Picture.Load(shot);
        for (int i = 0; i < lines.Length; i++)
        {
            // Text is brighter than the background, so a red value above 128 counts as ink; the
            // small minimum catches a line that vanished, not one drawn with substitute
            // characters.
            int ink = pic.Count(i * 100, i * 100 + 100, c => c.R > 128);
            Assert.True(ink > 50, $"line '{lines[i]}' left only {ink} bright pixels");
        }
        Assert.DoesNotContain(m_Log, l => l.StartsWith("[Error]"));
    }

    [WindowFact]
    public void AMixedLineWithAWideFontDrawsEveryCharacterWhereItWasMeasured()
    {
        DisplayCheck.AssertReachable();
        using var stage = new Stage(new ManualClock(), DesktopBackend.Open("mixed text test", 1200, 1000, () => TestFonts.Book(wide: true)));
        var canvas = Ui(stage, null, "Canvas");
        canvas.AddBehaviour<Canvas>();
        // Rows of 100 pixels: the mixed line, its three parts alone, a character no font has, '?', the mixed line
        // right-aligned and centred in x 100..1100; below them a mixed text wrapped in x 450..750.
        const string mixed = "Mixed 中文 и кириллица";
        string[] rows = [mixed, "Mixed", "中文", "и кириллица", "🚀", "?", mixed, mixed];
        for (int i = 0; i < rows.Length; i++)
        {
            var alignment = i == 6 ? TextAlignment.MiddleRight : i == 7 ? TextAlignment.MiddleCenter : TextAlignment.MiddleLeft;
            Label(stage, canvas, rows[i], alignment, new Vector2(100, i * 100), new Vector2(1000, 100));
        }
        Label(stage, canvas, "中文 Mixed и кириллица 中文 ёжик", TextAlignment.UpperLeft, new Vector2(450, 800), new Vector2(300, 200));
        var shot = Path.Combine(m_Dir, "mixed.png");
        var backend = (DesktopBackend)stage.Backend;
        backend.RequestScreenshot(shot, 1);

        stage.RunFrames(1);

        var pic = Picture.Load(shot);
        int Ink(int row) => pic.Count(row * 100, row * 100 + 100, c => c.R > 128);
        // Spaces leave no ink, so the mixed line should hold about as much as its three parts
        // together. With parts at 3000, the whole may differ by less than 300.
        int whole = Ink(0), parts = Ink(1) + Ink(2) + Ink(3);
        Assert.True(parts > 1000, $"the parts alone left only {parts} bright pixels");
        Assert.True(Math.Abs(whole - parts) < parts / 10, $"the mixed line left {whole} bright pixels, its parts alone {parts}");
        Assert.True(Ink(4) > 50, $"a character no font has left only {Ink(4)} bright pixels");
        // Equal ink within a fifth is how the test recognises that the missing character was drawn
        // as '?'.
        Assert.True(Math.Abs(Ink(4) - Ink(5)) <= Ink(5) / 5, $"a character no font has left {Ink(4)} bright pixels, '?' {Ink(5)}");

        var (left, right) = InkColumns(pic, 0, 100);
        // The label box runs from x 100 to 1100, so left-aligned ink starts near 100,
        // right-aligned ink ends near 1100 and centred ink has its middle near 600. A line
        // measured differently from how it is drawn would miss the last two.
        Assert.Equal(100, left, tolerance: 4);
        int width = right - left;
        var (rightAlignedLeft, rightAlignedRight) = InkColumns(pic, 600, 700);
        Assert.Equal(1100, rightAlignedRight, tolerance: 4);
        Assert.Equal(width, rightAlignedRight - rightAlignedLeft, tolerance: 2);
        var (centredLeft, centredRight) = InkColumns(pic, 700, 800);
        Assert.Equal(600, (centredLeft + centredRight) / 2.0, tolerance: 4);

        var (wrappedLeft, wrappedRight) = InkColumns(pic, 800, 1000);
        // The box is 300 wide from x 450, which gives the limit of 750. The minimum span below
        // rejects text that stays inside only because it breaks far too early.
        Assert.True(wrappedLeft >= 450 && wrappedRight < 750, $"the wrapped text spans columns {wrappedLeft}..{wrappedRight}, outside 450..750");
        Assert.True(wrappedRight - wrappedLeft > 200, $"the wrapped text spans only columns {wrappedLeft}..{wrappedRight}");
        Assert.DoesNotContain(m_Log, l => l.StartsWith("[Error]"));
    }

    [WindowFact]
    public void TextsDrawnBeforeAnotherGrowsTheirFontStayIntact()
    {
        DisplayCheck.AssertReachable();
        using var stage = new Stage(new ManualClock(), DesktopBackend.Open("atlas test", 600, 300, () => TestFonts.Book(wide: true)));
        var canvas = Ui(stage, null, "Canvas");
        canvas.AddBehaviour<Canvas>();
        // The second text brings characters the wide font's atlas does not hold yet, in the middle of the frame.
        string[] rows = ["中文", "启动游戏", "中文"];
        for (int i = 0; i < rows.Length; i++) Label(stage, canvas, rows[i], TextAlignment.MiddleLeft, new Vector2(0, i * 100), new Vector2(600, 100));
        var shot = Path.Combine(m_Dir, "atlas.png");
        var backend = (DesktopBackend)stage.Backend;
        backend.RequestScreenshot(shot, 1);

        stage.RunFrames(1);

        var pic = Picture.Load(shot);
        // Rows 0 and 2 hold the same text at the same place within their bands, so their counts
        // must match exactly. The minimum on the later one keeps two blank rows from passing as
        // equal.
        int before = pic.Count(0, 100, c => c.R > 128), after = pic.Count(200, 300, c => c.R > 128);
        Assert.True(after > 300, $"the text drawn after the atlas grew left only {after} bright pixels");
        Assert.Equal(after, before);
    }

    /// <summary>
    /// Takes the position in pixels from the top left with y downwards and negates y for the anchor
    /// offset: (450, 800) becomes (450, -800).
    /// </summary>
    private static void Label(Stage stage, SceneObject canvas, string value, TextAlignment alignment, Vector2 topLeft, Vector2 size)
    {
        var r = Ui(stage, canvas, value).UiRect!;
        (r.AnchorLow, r.AnchorHigh, r.Pivot) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        (r.AnchorOffset, r.ExtraSize) = (new Vector2(topLeft.X, -topLeft.Y), size);
        var t = r.Owner.AddBehaviour<Text>();
        (t.Value, t.FontSize, t.Alignment) = (value, 40, alignment);
    }

    /// <summary>
    /// Both bounds are inclusive. A band without ink returns the picture's width and -1, so left
    /// exceeds right.
    /// </summary>
    private static (int Left, int Right) InkColumns(Picture pic, int top, int bottom)
    {
        int left = pic.Width, right = -1;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < pic.Width; x++)
                if (pic.At(x, y).R > 128) (left, right) = (Math.Min(left, x), Math.Max(right, x));
        return (left, right);
    }

    [WindowFact]
    public void ChangedTexturePixelsAreShownAndReleasedTexturesAreNot()
    {
        DisplayCheck.AssertReachable();
        using var stage = new Stage(new ManualClock(), DesktopBackend.Open("texture test"));
        var canvas = Ui(stage, null, "Canvas");
        canvas.AddBehaviour<Canvas>();
        var image = Ui(stage, canvas, "Image");
        image.UiRect!.StretchFull();
        var texture = new Texture(2, 2, Fill(2, 2, 200, 30, 30));
        image.AddBehaviour<FlatImage>().Texture = texture;
        var backend = (DesktopBackend)stage.Backend;

        (byte, byte, byte) Centre(int frame)
        {
            var path = Path.Combine(m_Dir, $"frame{frame}.png");
            // Each call runs a single frame, so the number passed must be that of the stage's next
            // frame: 1, 2, 3 in order.
            backend.RequestScreenshot(path, frame);
            stage.RunFrame();
            var pic = Picture.Load(path);
            return pic.At(pic.Width / 2, pic.Height / 2);
        }

        // The texture has one colour and covers the canvas, so scaling cannot blend the centre
        // pixel and exact equality holds.
        Assert.Equal(((byte)200, (byte)30, (byte)30), Centre(1));
        texture.SetPixels(Fill(2, 2, 20, 180, 40));
        Assert.Equal(((byte)20, (byte)180, (byte)40), Centre(2));
        texture.Release();
        // The image still refers to the released texture, yet the centre must be black rather than
        // the last colour uploaded.
        Assert.Equal(((byte)0, (byte)0, (byte)0), Centre(3));
    }

    /// <summary>
    /// Four bytes per pixel with alpha last and opaque; 2 by 2 gives 16 bytes.
    /// </summary>
    private static byte[] Fill(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return px;
    }

    private static SceneObject Ui(Stage stage, SceneObject? parent, string name)
    {
        var o = new SceneObject(stage, name, uiRect: true);
        if (parent is not null) o.SetParent(parent, false);
        return o;
    }
}
