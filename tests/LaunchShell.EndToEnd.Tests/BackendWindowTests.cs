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
        EngineLog.Sink = (level, text) => { lock (m_Log) m_Log.Add($"[{level}] {text}"); };
    }

    public void Dispose()
    {
        EngineLog.Sink = m_OldSink;
        Directory.Delete(m_Dir, recursive: true);
    }

    [WindowFact]
    public void TextInOtherScriptsRendersOrDegradesVisiblyWithoutCrashing()
    {
        DisplayCheck.AssertReachable();
        string[] lines = ["Plain ASCII", "Загрузка ресурсов", "Ελληνικά", "启动游戏", "ゲームを開始", "Mixed 中文 и кириллица", "🚀 ✓ \u0301"];
        using var stage = new Stage(new ManualClock(), DesktopBackend.Open("text test"));
        var canvas = Ui(stage, null, "Canvas");
        canvas.AddBehaviour<Canvas>();
        var labels = new List<Text>();
        for (int i = 0; i < lines.Length; i++)
        {
            var row = Ui(stage, canvas, $"Line {i}");
            var r = row.RectTransform!;
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.AnchoredPosition = new Vector2(0, -i * 100);
            r.SizeDelta = new Vector2(0, 100);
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
            int ink = pic.Count(i * 100, i * 100 + 100, c => c.R > 128);
            Assert.True(ink > 50, $"line '{lines[i]}' left only {ink} bright pixels");
        }
        Assert.DoesNotContain(m_Log, l => l.StartsWith("[Error]"));
    }

    [WindowFact]
    public void ChangedTexturePixelsAreShownAndReleasedTexturesAreNot()
    {
        DisplayCheck.AssertReachable();
        using var stage = new Stage(new ManualClock(), DesktopBackend.Open("texture test"));
        var canvas = Ui(stage, null, "Canvas");
        canvas.AddBehaviour<Canvas>();
        var image = Ui(stage, canvas, "Image");
        image.RectTransform!.StretchFull();
        var texture = new Texture(2, 2, Fill(2, 2, 200, 30, 30));
        image.AddBehaviour<RawImage>().Texture = texture;
        var backend = (DesktopBackend)stage.Backend;

        (byte, byte, byte) Centre(int frame)
        {
            var path = Path.Combine(m_Dir, $"frame{frame}.png");
            backend.RequestScreenshot(path, frame);
            stage.RunFrame();
            var pic = Picture.Load(path);
            return pic.At(pic.Width / 2, pic.Height / 2);
        }

        Assert.Equal(((byte)200, (byte)30, (byte)30), Centre(1));
        texture.SetPixels(Fill(2, 2, 20, 180, 40));
        Assert.Equal(((byte)20, (byte)180, (byte)40), Centre(2));
        texture.Release();
        Assert.Equal(((byte)0, (byte)0, (byte)0), Centre(3));
    }

    private static byte[] Fill(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return px;
    }

    private static SceneObject Ui(Stage stage, SceneObject? parent, string name)
    {
        var o = new SceneObject(stage, name, rectTransform: true);
        if (parent is not null) o.SetParent(parent, false);
        return o;
    }
}
