using System.Numerics;
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>The "Info" button stays in sight and in reach while the panel it opened covers the window.</summary>
public sealed class InfoPanelButtonTests : IDisposable
{
    private readonly CaptureLogSink m_Log = new();

    public void Dispose() => SampleGamePanel.Leave();

    [Theory]
    [InlineData(540, 960)]  // portrait: the panel's dimmed overlay covers the button's corner
    [InlineData(1200, 675)] // wide: the right side mask covers it
    public void TheInfoButtonIsDrawnAboveTheOpenPanelAndClosesIt(int width, int height)
    {
        using var stage = new Stage(new ManualClock());
        stage.Screen.Width = width;
        stage.Screen.Height = height;
        SampleGamePanel.Enter(stage, m_Log);
        SampleGamePanel.Toggle(stage);
        stage.RunFrames(2);
        Assert.True(SampleGamePanel.IsShown(stage));

        var drawn = UiLayout.DrawList(stage).ToList();
        int button = drawn.FindIndex(i => i.Graphic.Owner.Name == "Info Button");
        Assert.True(button >= 0, "the button is not drawn");
        var rect = drawn[button].Rect;
        // Nothing of the panel that overlaps the button is drawn after (above) it.
        var above = drawn.Skip(button + 1).Where(i => i.Graphic.Owner.Name != "Label" && Overlaps(i.Rect, rect))
            .Select(i => i.Graphic.Owner.Name).ToList();
        Assert.True(above.Count == 0, "drawn over the button: " + string.Join(", ", above));
        if (width > height)
            Assert.Contains(drawn.Take(button), i => i.Graphic.Owner.Name == "Right" && Overlaps(i.Rect, rect));

        stage.Input.MousePosition = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        stage.Input.Tap(MouseButton.Left);
        stage.RunFrames(2);
        Assert.False(SampleGamePanel.IsShown(stage));
    }

    private static bool Overlaps(ScreenRect a, ScreenRect b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
