namespace LaunchShell.Engine;

/// <summary>
/// Time as the stage's clock tells it (real, unscaled seconds since the stage began), with timers that fire on the
/// main thread inside the frame loop, after the behaviours' updates. Under a manual clock every timer is exact to
/// the frame, which the system's clock (firing on the thread pool) cannot give.
/// </summary>
public sealed class StageTimeProvider : TimeProvider
{
    private readonly Stage m_Stage;
    private readonly DateTimeOffset m_Origin = DateTimeOffset.UtcNow;
    private readonly List<StageTimer> m_Timers = new();
    private readonly object m_Lock = new();
    // The timers fired in the current tick; kept between frames so a frame makes no new set.
    private readonly HashSet<StageTimer> m_Fired = new(ReferenceEqualityComparer.Instance);
    private long m_Serial;

    internal StageTimeProvider(Stage stage) { m_Stage = stage; }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)Math.Round(m_Stage.Time.RealTime * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => m_Origin + TimeSpan.FromTicks(GetTimestamp());

    /// <summary>Timers that are set to fire.</summary>
    public int ActiveTimerCount
    {
        get { lock (m_Lock) return m_Timers.Count(t => t.Due >= 0); }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new StageTimer(this, callback, state);
        lock (m_Lock) m_Timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Fires every timer whose time has come, earliest first; a timer set again for now fires in the next frame.</summary>
    internal void Tick()
    {
        long now = GetTimestamp();
        var fired = m_Fired;
        fired.Clear();
        while (true)
        {
            StageTimer? next = null;
            lock (m_Lock)
            {
                foreach (var t in m_Timers)
                    if (t.Due >= 0 && t.Due <= now && !fired.Contains(t) && (next is null || t.Due < next.Due || (t.Due == next.Due && t.Order < next.Order)))
                        next = t;
                if (next is null) break;
                fired.Add(next);
                next.Due = next.Period > 0 ? next.Due + next.Period : -1;
            }
            try { next.Callback(next.State); }
            catch (Exception e) { EngineLog.Exception(e, "a timer callback"); }
        }
        // Fired timers are not held past the tick.
        fired.Clear();
    }

    private long NextOrder() => Interlocked.Increment(ref m_Serial);

    private void Remove(StageTimer timer)
    {
        lock (m_Lock) m_Timers.Remove(timer);
    }

    private sealed class StageTimer(StageTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public TimerCallback Callback { get; } = callback;
        public object? State { get; } = state;

        /// <summary>Timestamp at which it fires; -1 when it is not set.</summary>
        public long Due { get; set; } = -1;

        /// <summary>Ticks between firings; 0 fires once.</summary>
        public long Period { get; set; }

        /// <summary>Breaks ties between timers due at the same moment: the one set first fires first.</summary>
        public long Order { get; private set; }

        private bool m_Disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (m_Disposed) return false;
            lock (owner.m_Lock)
            {
                Order = owner.NextOrder();
                Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
                Due = dueTime == Timeout.InfiniteTimeSpan ? -1 : owner.GetTimestamp() + Math.Max(0, dueTime.Ticks);
            }
            return true;
        }

        public void Dispose()
        {
            m_Disposed = true;
            lock (owner.m_Lock) Due = -1;
            owner.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
