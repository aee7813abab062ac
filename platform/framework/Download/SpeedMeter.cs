using System.Diagnostics;

namespace LaunchShell.Framework.Download;

/// <summary>Bytes per second over the last <see cref="Window"/>; worker threads add, the main thread reads.</summary>
public sealed class SpeedMeter
{
    private readonly object m_Lock = new();
    private readonly Queue<(long Ticks, long Bytes)> m_Samples = new();
    private long m_WindowBytes;
    private long m_BurstStart;

    public SpeedMeter(double windowSeconds = 1.0) { Window = windowSeconds; }

    public double Window { get; }

    public void Add(long bytes)
    {
        long now = Stopwatch.GetTimestamp();
        lock (m_Lock)
        {
            Prune(now);
            if (m_Samples.Count == 0) m_BurstStart = now;
            m_Samples.Enqueue((now, bytes));
            m_WindowBytes += bytes;
        }
    }

    /// <summary>Recent bytes per second; a burst shorter than the window is measured over its own length.</summary>
    public float Measure()
    {
        long now = Stopwatch.GetTimestamp();
        lock (m_Lock)
        {
            Prune(now);
            if (m_Samples.Count == 0) return 0f;
            double span = Math.Clamp((now - m_BurstStart) / (double)Stopwatch.Frequency, 0.1, Window);
            return (float)(m_WindowBytes / span);
        }
    }

    private void Prune(long now)
    {
        long oldest = now - (long)(Window * Stopwatch.Frequency);
        while (m_Samples.Count > 0 && m_Samples.Peek().Ticks < oldest)
            m_WindowBytes -= m_Samples.Dequeue().Bytes;
    }
}
