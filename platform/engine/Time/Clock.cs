using System.Diagnostics;

namespace LaunchShell.Engine;

/// <summary>Where frame time comes from. The loop asks it once per frame for the seconds since the previous frame.</summary>
public interface IClock
{
    double NextDelta();
}

/// <summary>Advances by a fixed step per frame: deterministic tests and fast headless runs.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double step = 1.0 / 60.0) { Step = step; }
    public double Step { get; set; }
    public double NextDelta() => Step;
}

/// <summary>Wall-clock time between frames, optionally paced to a frame rate.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    private double m_Last;

    /// <param name="targetFps">0 runs unpaced (the backend paces itself, e.g. vsync).</param>
    public RealClock(int targetFps = 0) { TargetFps = targetFps; }

    public int TargetFps { get; }

    public double NextDelta()
    {
        double now = m_Watch.Elapsed.TotalSeconds;
        if (TargetFps > 0)
        {
            double due = m_Last + 1.0 / TargetFps;
            while (now < due)
            {
                double wait = due - now;
                if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
                else Thread.SpinWait(50);
                now = m_Watch.Elapsed.TotalSeconds;
            }
        }
        double delta = m_Last == 0 ? 1.0 / Math.Max(TargetFps, 60) : now - m_Last;
        m_Last = now;
        return Math.Min(delta, 0.25);
    }
}

/// <summary>Time as the current frame sees it.</summary>
public sealed class FrameTime
{
    public float Speed { get; set; } = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float Delta { get; private set; }

    /// <summary>Real seconds since the previous frame, ignoring the time scale.</summary>
    public float RealDelta { get; private set; }

    public double Time { get; private set; }

    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(double realDelta)
    {
        RealDelta = (float)realDelta;
        Delta = (float)(realDelta * Speed);
        RealTime += realDelta;
        Time += realDelta * Speed;
        FrameCount++;
    }
}
