/*
 * Checks that R3 streams and .NET timers can run on a stage's own frames and clock. The tests
 * advance the stage by hand, record the frame number in each callback and compare the numbers
 * exactly. No real time passes in the expectations, since one frame is 0.1 s of manual clock.
 */
using R3;

namespace LaunchShell.Engine.Tests;

/// <summary>The stage's frame and time providers: reactive streams that run inside the frame loop, exact under a manual clock.</summary>
public sealed class StageStreamsTests : IDisposable
{
    /// <summary>
    /// At 0.1 s a frame, a wait of 0.3 s is three frames.
    /// </summary>
    private readonly Stage m_Stage = new(new ManualClock(0.1));

    public void Dispose() => m_Stage.Dispose();

    [Fact]
    public void PerFrameStreamsYieldOncePerFrameOnTheMainThreadUntilDisposed()
    {
        var frames = new List<long>();
        int thread = -1;
        var subscription = Observable.EveryUpdate(m_Stage.FrameProvider).Subscribe(_ =>
        {
            frames.Add(m_Stage.Time.FrameCount);
            thread = Environment.CurrentManagedThreadId;
        });

        m_Stage.RunFrames(3);
        // Frames 4 and 5 run after this and must not appear. The provider's count of registrations
        // must also be back at zero, so an ended subscription leaves nothing behind in the loop.
        subscription.Dispose();
        m_Stage.RunFrames(2);

        Assert.Equal(new long[] { 1, 2, 3 }, frames);
        Assert.Equal(m_Stage.MainThreadId, thread);
        Assert.Equal(0, m_Stage.FrameProvider.RegisteredCount);
    }

    [Fact]
    public void TimeIsTheStageClocksAndTimersFireInTheFrameTheirTimeComes()
    {
        var provider = m_Stage.TimeProvider;
        m_Stage.RunFrames(2);
        // Timestamp 0 is the start of the stage's clock, so two frames give 0.2 s.
        Assert.Equal(TimeSpan.FromSeconds(0.2), provider.GetElapsedTime(0));

        var fired = new List<string>();
        // Both timers are created at 0.2 s, after frame 2. The single one is due at 0.5 s, frame
        // 5; the repeating one at 0.4 s and each 0.2 s after that, frames 4, 6 and 8.
        using var once = provider.CreateTimer(_ => fired.Add($"once {m_Stage.Time.FrameCount}"), null, TimeSpan.FromSeconds(0.3), Timeout.InfiniteTimeSpan);
        using var every = provider.CreateTimer(_ => fired.Add($"every {m_Stage.Time.FrameCount}"), null, TimeSpan.FromSeconds(0.2), TimeSpan.FromSeconds(0.2));
        m_Stage.RunFrames(6);
        // An infinite due time stops the timer without disposing it, so frame 10 logs nothing. It
        // then no longer counts as active, and neither does the single timer that has fired.
        every.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        m_Stage.RunFrames(4);

        Assert.Equal(new[] { "every 4", "once 5", "every 6", "every 8" }, fired);
        Assert.Equal(0, provider.ActiveTimerCount);
    }

    /// <summary>
    /// The value 1 arrives at 0.1 s and would have come out in frame 4. The value 2 at 0.3 s
    /// replaces it and moves the end to 0.6 s, frame 6.
    /// </summary>
    [Fact]
    public void DebounceOnTheStageClockClosesExactlyAfterTheQuietTime()
    {
        var subject = new Subject<int>();
        var closed = new List<(int Value, long Frame)>();
        using var _ = subject.Debounce(TimeSpan.FromSeconds(0.3), m_Stage.TimeProvider).Subscribe(v => closed.Add((v, m_Stage.Time.FrameCount)));

        m_Stage.RunFrame();
        subject.OnNext(1);
        m_Stage.RunFrames(2);
        subject.OnNext(2); // frame 3: the quiet time starts again
        m_Stage.RunFrames(5);

        Assert.Equal(new[] { (2, 6L) }, closed);
    }
}
