using System.Collections;

namespace LaunchShell.Engine;

/// <summary>Yielded by a routine: resume once this many scaled seconds have passed.</summary>
public sealed class WaitSeconds(double seconds) { public double Seconds { get; } = seconds; }

/// <summary>Yielded by a routine: resume once this many real seconds have passed.</summary>
public sealed class WaitRealSeconds(double seconds) { public double Seconds { get; } = seconds; }

/// <summary>Yielded by a routine: resume on the first frame where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>Work deferred across frames. Yield null to resume next frame, or one of the wait records.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal double ResumeAt = double.NegativeInfinity;
    internal bool ResumeOnRealTime;
    internal Func<bool>? Until;

    internal Routine(IEnumerator body, Behaviour? owner) { Frames.Push(body); Owner = owner; }

    public Behaviour? Owner { get; }
    public bool IsDone { get; internal set; }
    public void Stop() => IsDone = true;
}

/// <summary>Runs routines in the deferred-work step of each frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> m_Routines = new();
    private readonly List<Routine> m_Buffer = new();
    private readonly Stage m_Stage;

    internal RoutineRunner(Stage stage) { m_Stage = stage; }

    public int Count => m_Routines.Count;

    public Routine Start(IEnumerator body, Behaviour? owner = null)
    {
        var r = new Routine(body, owner);
        m_Routines.Add(r);
        Step(r);
        return r;
    }

    internal void Tick()
    {
        m_Buffer.Clear();
        m_Buffer.AddRange(m_Routines);
        foreach (var r in m_Buffer)
        {
            if (r.IsDone) continue;
            if (r.Owner is not null && (!r.Owner.IsAlive || r.Owner.IsDestroyRequested)) { r.IsDone = true; continue; }
            double now = r.ResumeOnRealTime ? m_Stage.Time.RealTime : m_Stage.Time.Time;
            if (now < r.ResumeAt) continue;
            if (r.Until is not null && !r.Until()) continue;
            Step(r);
        }
        m_Routines.RemoveAll(r => r.IsDone);
    }

    private void Step(Routine r)
    {
        r.Until = null;
        r.ResumeAt = double.NegativeInfinity;
        while (r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"routine of {r.Owner?.ToString() ?? "stage"}");
                r.IsDone = true;
                return;
            }
            if (!moved) { r.Frames.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested: r.Frames.Push(nested); continue;
                case WaitSeconds w: r.ResumeOnRealTime = false; r.ResumeAt = m_Stage.Time.Time + w.Seconds; return;
                case WaitRealSeconds w: r.ResumeOnRealTime = true; r.ResumeAt = m_Stage.Time.RealTime + w.Seconds; return;
                case WaitUntil u: r.Until = u.Condition; return;
                default: return;
            }
        }
        r.IsDone = true;
    }
}
