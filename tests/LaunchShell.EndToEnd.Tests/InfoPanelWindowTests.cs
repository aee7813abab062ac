using System.Numerics;
using LaunchShell.Desktop;
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>The sample game's info panel: toggled by the key I or the "Info" button, in a group that follows the window's shape.</summary>
public sealed class InfoPanelWindowTests : IDisposable
{
    private static readonly (byte, byte, byte) s_Box = (35, 74, 58);
    private static readonly (byte, byte, byte) s_Button = (46, 107, 82);
    private static readonly (byte, byte, byte) s_Mask = (0, 0, 0);

    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-panel-").FullName;
    private readonly CaptureLogSink m_Log = new();

    public void Dispose()
    {
        SampleGamePanel.Leave();
        Directory.Delete(m_Dir, recursive: true);
    }

    [Fact]
    public void TheKeyIAndTheInfoButtonToggleThePanel()
    {
        using var stage = new Stage(new ManualClock());
        SampleGamePanel.Enter(stage, m_Log);
        Assert.False(SampleGamePanel.IsShown(stage));

        stage.Input.Tap(Key.I);
        stage.RunFrames(2);
        Assert.True(SampleGamePanel.IsShown(stage));
        Assert.Contains("Window 540 x 960", stage.Find("Framework/UI/UI Form Instances/UI Group - DefaultExpand/Info Panel/Box/Lines")!.GetBehaviour<Text>()!.Value);
        stage.Input.Tap(Key.I);
        stage.RunFrames(2);
        Assert.False(SampleGamePanel.IsShown(stage));

        var button = UiLayout.ScreenRectOf(stage.Find("Game Canvas/Info Button")!, stage.Screen.Size);
        Assert.True(button.XMax <= 540 && button.YMax <= 960 && button.X > 270 && button.Y > 800, $"button at {button}");
        stage.Input.MousePosition = new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2);
        stage.Input.Tap(MouseButton.Left);
        stage.RunFrames(2);
        Assert.True(SampleGamePanel.IsShown(stage));

        stage.Input.MousePosition = new Vector2(20, 20); // on the panel's dimmed overlay, not the button
        stage.Input.Tap(MouseButton.Left);
        stage.RunFrames(2);
        Assert.True(SampleGamePanel.IsShown(stage));
        // The small scene has no Thing or table components, which the game's other parts say; nothing may fail.
        Assert.DoesNotContain(m_Log.Entries, e => e.Level >= LogLevel.Error || (e.Level == LogLevel.Warning && e.Text.Contains("panel", StringComparison.OrdinalIgnoreCase)));
    }

    [WindowFact]
    public void ThePanelFillsAPortraitWindowAndGetsSideMasksWhenTheWindowIsResizedWide()
    {
        DisplayCheck.AssertReachable();
        using var stage = new Stage(new ManualClock(), DesktopBackend.Open("panel test", 540, 960));
        var backend = (DesktopBackend)stage.Backend;
        SampleGamePanel.Enter(stage, m_Log);

        Picture Shot(string name)
        {
            var path = Path.Combine(m_Dir, name + ".png");
            backend.RequestScreenshot(path, stage.Time.FrameCount + 1);
            stage.RunFrame();
            Assert.Equal(path, backend.SavedScreenshot);
            return Picture.Load(path);
        }

        var closed = Shot("portrait-closed");
        Assert.True(closed.Count(closed.Height * 3 / 4, closed.Height, c => Picture.Near(c, s_Button, 8)) > 2000,
            $"no Info button at the bottom; screen {stage.Screen.Width}x{stage.Screen.Height}, picture {closed.Width}x{closed.Height}, roots "
            + string.Join(", ", stage.Roots.Select(r => r.Name)) + $"; drawn {UiLayout.DrawList(stage).Count}; log: "
            + string.Join(" | ", m_Log.Entries.Select(e => e.Text)));

        SampleGamePanel.Toggle(stage);
        stage.RunFrame();
        var portrait = Shot("portrait-open");
        Assert.Equal((540, 960), (portrait.Width, portrait.Height));
        // 840 x 760 units at half a pixel per unit: about 420 x 380 pixels of box, lines of text aside.
        int box = portrait.Count(0, portrait.Height, c => Picture.Near(c, s_Box, 6));
        Assert.True(box > 120_000, $"only {box} pixels of the panel box");
        Assert.True(Picture.Near(portrait.At(270, 660), s_Box, 6), $"box centre-bottom is {portrait.At(270, 660)}");
        Assert.False(Picture.Near(portrait.At(2, 480), s_Mask, 4), "a portrait window has no side masks");

        backend.Resize(1200, 675);
        Assert.True(stage.RunUntil(() => stage.Screen.Width == 1200 && stage.Screen.Height == 675, maxFrames: 120),
            $"the window stayed {stage.Screen.Width} x {stage.Screen.Height}");
        stage.RunFrame();
        var wide = Shot("wide-open");
        Assert.Equal((1200, 675), (wide.Width, wide.Height));
        // Expanded to 1920 units high: the 1080-unit column is 380 pixels in the middle, masks on both sides of it.
        foreach (var x in new[] { 2, 200, 400, 800, 1000, 1197 })
            Assert.True(Picture.Near(wide.At(x, 337), s_Mask, 4), $"column {x} is {wide.At(x, 337)}, not masked");
        Assert.True(Picture.Near(wide.At(600, 337 + 120), s_Box, 6), $"box in the middle is {wide.At(600, 457)}");
        int wideBox = wide.Count(0, wide.Height, c => Picture.Near(c, s_Box, 6));
        Assert.True(wideBox > 60_000 && wideBox < 85_000, $"{wideBox} pixels of box: it should keep its 840 x 760 units");

        SampleGamePanel.Toggle(stage);
        var wideClosed = Shot("wide-closed");
        Assert.False(Picture.Near(wideClosed.At(2, 337), s_Mask, 4), "the masks go with the panel");
        // The next window test finds the window as it opens by default.
        backend.Resize(DesktopBackend.DefaultWidth, DesktopBackend.DefaultHeight);
        stage.RunUntil(() => stage.Screen.Width == DesktopBackend.DefaultWidth && stage.Screen.Height == DesktopBackend.DefaultHeight, maxFrames: 240);
        // The small scene has no Thing or table components, which the game's other parts say; nothing may fail.
        Assert.DoesNotContain(m_Log.Entries, e => e.Level >= LogLevel.Error || (e.Level == LogLevel.Warning && e.Text.Contains("panel", StringComparison.OrdinalIgnoreCase)));
    }
}
