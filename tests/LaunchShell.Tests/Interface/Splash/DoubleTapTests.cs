using LaunchShell.Engine;
using LaunchShell.Interface.Splash;
using LaunchShell.Tests.Launch;

namespace LaunchShell.Tests.Interface.Splash;

/// <summary>The double-tap watch on the stage's frames and clock (1/60 s a frame, so 250 ms are 15 frames).</summary>
public sealed class DoubleTapTests : LaunchFixture
{
    [Theory]
    [InlineData(new[] { 0, 6 }, new[] { 21 })]           // 100 ms apart: 250 ms after the second
    [InlineData(new[] { 0, 12, 24 }, new[] { 39 })]      // 200 ms apart, three presses: once, after the third
    [InlineData(new[] { 0, 18 }, new int[0])]            // 300 ms apart: two single presses
    [InlineData(new[] { 0, 15 }, new int[0])]            // exactly 250 ms apart: the first burst has closed
    [InlineData(new[] { 0 }, new int[0])]                // one press
    [InlineData(new[] { 0, 2, 40, 45 }, new[] { 17, 60 })] // two double taps
    public void BurstsOfMoreThanOnePressCountWhenTheyClose(int[] pressFrames, int[] expectedFrames)
    {
        var seen = new List<long>();
        const int first = 5;
        using var watch = DoubleTapWatch.Start(Stage, () => seen.Add(Stage.Time.FrameCount - first));
        Stage.RunFrames(first - 1);

        for (int i = 0; i <= pressFrames.Max() + 40; i++)
        {
            if (pressFrames.Contains(i)) Stage.Input.Tap(MouseButton.Left);
            Stage.RunFrame();
        }

        Assert.Equal(expectedFrames.Select(f => (long)f), seen);
    }

    [Fact]
    public void OtherButtonsAndHeldButtonsAreNoTaps()
    {
        int seen = 0;
        using var watch = DoubleTapWatch.Start(Stage, () => seen++);
        Stage.Input.Tap(MouseButton.Right);
        Stage.RunFrame();
        Stage.Input.Tap(MouseButton.Right);
        Stage.RunFrame();
        Stage.Input.Press(MouseButton.Left); // held down across frames: one press
        Stage.RunFrames(10);
        Stage.Input.Release(MouseButton.Left);
        Stage.RunFrames(30);

        Assert.Equal(0, seen);
    }

    [Fact]
    public void ADisposedWatchSeesNothing()
    {
        int seen = 0;
        var watch = DoubleTapWatch.Start(Stage, () => seen++);
        Stage.Input.Tap(MouseButton.Left);
        Stage.RunFrame();
        Stage.Input.Tap(MouseButton.Left);
        Stage.RunFrame();
        watch.Dispose();
        Stage.RunFrames(30);

        Assert.Equal(0, seen);
        Assert.Equal(0, Stage.FrameProvider.RegisteredCount);
        Assert.Equal(0, Stage.TimeProvider.ActiveTimerCount);
    }
}
