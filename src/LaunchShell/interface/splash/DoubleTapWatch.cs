using LaunchShell.Engine;
using R3;

namespace LaunchShell.Interface.Splash;

/// <summary>
/// Watches the primary pointer button for a double tap: presses are gathered into bursts, a burst closes once
/// 250 ms pass without another press, and a closed burst of two or more presses counts.
/// </summary>
internal static class DoubleTapWatch
{
    public static readonly TimeSpan BurstGap = TimeSpan.FromMilliseconds(250);

    /// <summary>Starts watching; disposing the answer stops it.</summary>
    public static IDisposable Start(Stage stage, Action onDoubleTap)
    {
        // Frames and timers come from the stage, so every callback runs on the main thread inside the frame loop.
        var presses = Observable.EveryUpdate(stage.FrameProvider).Where(_ => stage.Input.IsButtonPressed(MouseButton.Left));
        return presses
            .Chunk(presses.Debounce(BurstGap, stage.TimeProvider))
            .Where(burst => burst.Length > 1)
            .Subscribe(_ => onDoubleTap());
    }
}
