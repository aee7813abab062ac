using LaunchShell.Framework;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Data.Assets;

/// <summary>
/// A pooled holder of a completion source and a user-data object, to carry both through a framework callback.
/// A holder given back to the pool while its task was still waiting is never handed out again before the late
/// callback has come and found it cleared, so that callback cannot complete someone else's task.
/// </summary>
public sealed class TaskResult<T> : IPoolable
{
    private TaskCompletionSource<T>? source;
    // Given back while waiting: a callback may still arrive for the earlier use.
    private bool m_AwaitsLateCallback;
    // Taken from the pool and kept out of circulation until that callback arrives.
    private bool m_SetAside;

    /// <summary>For the pool; use <see cref="Create(object?)"/>.</summary>
    public TaskResult() { }

    public object? UserData { get; private set; }

    /// <summary>The task of the source; an error when the holder has none (cleared, or created without one).</summary>
    public Task<T> Task => source?.Task ?? throw new FrameworkException("Task result has no completion source.");

    /// <summary>A holder from the pool with a new completion source.</summary>
    public static TaskResult<T> Create(object? userData) => Create(userData, new TaskCompletionSource<T>());

    /// <summary>A holder from the pool that keeps <paramref name="source"/> (which may be null).</summary>
    public static TaskResult<T> Create(object? userData, TaskCompletionSource<T>? source)
    {
        var holder = TakeFree();
        holder.UserData = userData;
        holder.source = source;
        return holder;
    }

    /// <summary>Completes the task; nothing happens without a source.</summary>
    public void SetResult(T result)
    {
        if (LateCallback()) return;
        if (source is { } s) MainThreadCompletion.Run((s, result), static x => x.s.SetResult(x.result));
    }

    /// <summary>Tries to complete the task; false without a source or when it is already complete.</summary>
    public bool TrySetResult(T result)
    {
        if (LateCallback() || source is not { } s) return false;
        bool done = false;
        MainThreadCompletion.Run((s, result), x => done = x.s.TrySetResult(x.result));
        return done;
    }

    /// <summary>Fails the task; nothing happens without a source.</summary>
    public void SetException(Exception exception)
    {
        if (LateCallback()) return;
        if (source is { } s) MainThreadCompletion.Run((s, exception), static x => x.s.SetException(x.exception));
    }

    public void Clear()
    {
        if (source is not null && !source.Task.IsCompleted) m_AwaitsLateCallback = true;
        UserData = null;
        source = null;
    }

    private static TaskResult<T> TakeFree()
    {
        while (true)
        {
            var holder = RecordPool.Take<TaskResult<T>>();
            if (!holder.m_AwaitsLateCallback) return holder;
            holder.m_SetAside = true;
        }
    }

    /// <summary>True for the callback of an earlier use; a holder set aside for it goes back to the pool now.</summary>
    private bool LateCallback()
    {
        if (!m_AwaitsLateCallback) return false;
        m_AwaitsLateCallback = false;
        if (m_SetAside)
        {
            m_SetAside = false;
            RecordPool.GiveBack(this);
        }
        return true;
    }
}
