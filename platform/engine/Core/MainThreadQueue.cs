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

    /// <summary>How long <see cref="Send"/> waits for the main thread before it gives up.</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs the callback on the main thread and waits for it. A main thread that is waiting on the caller, or no
    /// longer runs frames, would leave the caller stuck, so the wait is bounded and a callback that missed it never runs.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this) { d(state); return; }
        var done = new ManualResetEventSlim();
        int stateFlag = 0; // 0 waiting, 1 running or ran, 2 given up
        m_Queue.Post(() =>
        {
            if (Interlocked.CompareExchange(ref stateFlag, 1, 0) != 0) return;
            try { d(state); } finally { done.Set(); }
        });
        if (done.Wait(SendTimeout)) { done.Dispose(); return; }
        if (Interlocked.CompareExchange(ref stateFlag, 2, 0) == 0)
            throw new TimeoutException($"The main thread did not run a sent callback within {SendTimeout.TotalSeconds:0.###} seconds; is it waiting on this thread, or are frames no longer running?");
        // The callback started just as the wait ran out: let it finish.
        done.Wait();
        done.Dispose();
    }

    public override SynchronizationContext CreateCopy() => this;
}
