namespace LaunchShell.Engine;

/// <summary>The stage's providers for reactive streams: frames from its loop, time from its clock.</summary>
public sealed partial class Stage
{
    private StageFrameProvider? m_FrameProvider;
    private StageTimeProvider? m_TimeProvider;

    /// <summary>Runs per-frame stream items once a frame, after the behaviours' updates.</summary>
    public StageFrameProvider FrameProvider
    {
        get
        {
            EnsureStreams();
            return m_FrameProvider!;
        }
    }

    /// <summary>The stage clock's time, with timers that fire inside the frame loop.</summary>
    public StageTimeProvider TimeProvider
    {
        get
        {
            EnsureStreams();
            return m_TimeProvider!;
        }
    }

    private void EnsureStreams()
    {
        if (m_FrameProvider is not null) return;
        m_TimeProvider = new StageTimeProvider(this);
        m_FrameProvider = new StageFrameProvider(this);
        // One hook, timers first: a burst that closes at the very moment of a new press closes before it.
        AfterUpdate += () =>
        {
            m_TimeProvider.Tick();
            m_FrameProvider.Tick();
        };
    }
}
