/*
 * Checks TaskResult, a holder that pairs user data with a task completion source and is recycled
 * through RecordPool. Create takes a holder from the pool and GiveBack clears it, after which
 * completing it has no effect. When it may be handed out again depends on whether its task had
 * completed by then. The pool is shared state, so FrameworkState is reset around each test to keep
 * reuse and counters predictable.
 */
using LaunchShell.Data.Assets;
using LaunchShell.Framework;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Tests.Data.Assets;

/// <summary>The pooled task holder: its source, a cleared holder, and a late callback after the holder went back.</summary>
public sealed class TaskResultTests : IDisposable
{
    public TaskResultTests() => FrameworkState.Reset();

    public void Dispose() => FrameworkState.Reset();

    [Fact]
    public void AHolderCarriesItsUserDataAndCompletesItsTask()
    {
        var holder = TaskResult<int>.Create("data");
        Assert.Equal("data", holder.UserData);
        Assert.False(holder.Task.IsCompleted);
        Assert.True(holder.TrySetResult(5));
        Assert.False(holder.TrySetResult(6));
        Assert.Equal(5, ResultOf(holder.Task));

        var source = new TaskCompletionSource<int>();
        // With a source passed in, the holder completes that one instead of making its own.
        var failing = TaskResult<int>.Create(null, source);
        Assert.Same(source.Task, failing.Task);
        var e = new InvalidOperationException("no");
        failing.SetException(e);
        Assert.Same(e, source.Task.Exception!.InnerException);
    }

    [Fact]
    public void AClearedHolderOrOneWithoutSourceDoesNothing()
    {
        var holder = TaskResult<string>.Create("data");
        // The task is fetched before the holder goes back, because a cleared holder throws when
        // asked for it.
        var task = holder.Task;
        holder.SetResult("done");
        RecordPool.GiveBack(holder);
        Assert.Null(holder.UserData);
        holder.SetResult("again");
        holder.SetException(new Exception());
        Assert.False(holder.TrySetResult("again"));
        Assert.Equal("Task result has no completion source.", Assert.Throws<FrameworkException>(() => { _ = holder.Task; }).Message);
        Assert.Equal("done", ResultOf(task));

        // An explicit null source gives a holder without any, unlike leaving the argument out as
        // above.
        var empty = TaskResult<string>.Create(1, null);
        Assert.False(empty.TrySetResult("x"));
        empty.SetResult("x");
        Assert.Throws<FrameworkException>(() => { _ = empty.Task; });
    }

    [Fact]
    public void ALateCallbackCannotCompleteTheTaskOfTheHoldersNextUse()
    {
        var first = TaskResult<string>.Create("first");
        RecordPool.GiveBack(first); // given up on while its load still runs

        var second = TaskResult<string>.Create("second");
        // The first task was still open when its holder went back, so the pool must keep that
        // holder aside.
        Assert.NotSame(first, second);
        first.SetResult("late"); // the first load's callback arrives now
        Assert.False(second.Task.IsCompleted);
        second.SetResult("own");
        Assert.Equal("own", ResultOf(second.Task));

        // Once its late callback has come, the holder is in circulation again.
        RecordPool.GiveBack(second);
        // By now both holders are free again, so two requests are sure to include the first.
        var reused = new[] { TaskResult<string>.Create(1), TaskResult<string>.Create(2) };
        Assert.Contains(first, reused);
        Assert.All(reused, h => Assert.False(h.Task.IsCompleted));
        var counters = RecordPool.GetCounters<TaskResult<string>>();
        Assert.Equal(2, counters.InUse);
    }

    /// <summary>
    /// Reading Result of an unfinished task would block the test, so this throws with the status
    /// instead.
    /// </summary>
    private static T ResultOf<T>(Task<T> task) => task.IsCompletedSuccessfully ? task.Result : throw new InvalidOperationException($"The task is {task.Status}.");

    /// <summary>
    /// With the task completed first, no callback is outstanding and the next Create may return the
    /// same instance.
    /// </summary>
    [Fact]
    public void AHolderGivenBackAfterItsTaskCompletedIsReusedAtOnce()
    {
        var first = TaskResult<int>.Create(null);
        first.SetResult(1);
        RecordPool.GiveBack(first);
        Assert.Same(first, TaskResult<int>.Create(null));
    }
}
