using System.Collections.Concurrent;

namespace LaunchShell.Engine;

/// <summary>Hands work from worker threads to the main thread; drained once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> m_Queue = new();

    public void Post(Action action) => m_Queue.Enqueue(action);

    public bool IsEmpty => m_Queue.IsEmpty;

    /// <summary>Runs what was queued before the call; work queued while draining waits for the next frame.</summary>
    internal void Drain()
    {
        int n = m_Queue.Count;
        for (int i = 0; i < n && m_Queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e, "main-thread work"); }
        }
    }
}

/// <summary>Continuations posted to the engine's main thread run in the frame's deferred-work step.</summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue m_Queue;

    public FrameSynchronizationContext(MainThreadQueue queue) { m_Queue = queue; }

    public override void Post(SendOrPostCallback d, object? state) => m_Queue.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this) { d(state); return; }
        using var done = new ManualResetEventSlim();
        m_Queue.Post(() => { try { d(state); } finally { done.Set(); } });
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;
}
