using LaunchShell.Engine;

namespace LaunchShell.Data.Assets;

/// <summary>
/// Completes asset tasks so that every continuation runs on the main thread. Inside a frame the engine's
/// synchronization context is current, and the task facility would then send a continuation that captured no
/// context to the thread pool; with the context lifted while completing, such a continuation runs inline and one
/// that captured the engine's context is posted to it (it runs in this frame's deferred-work step).
/// </summary>
internal static class MainThreadCompletion
{
    public static void Run<TState>(TState state, Action<TState> complete)
    {
        var context = SynchronizationContext.Current;
        if (context is FrameSynchronizationContext)
        {
            SynchronizationContext.SetSynchronizationContext(null);
            try { complete(state); }
            finally { SynchronizationContext.SetSynchronizationContext(context); }
            return;
        }
        if (Stage.HasCurrent && Stage.Current is { IsMainThread: false } stage)
        {
            stage.MainThread.Post(() => complete(state));
            return;
        }
        complete(state);
    }

    public static void SetResult<T>(TaskCompletionSource<T> source, T result) =>
        Run((source, result), static s => s.source.TrySetResult(s.result));

    public static void SetException<T>(TaskCompletionSource<T> source, Exception exception) =>
        Run((source, exception), static s => s.source.TrySetException(s.exception));
}
