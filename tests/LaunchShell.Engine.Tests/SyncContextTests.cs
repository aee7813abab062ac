/*
 * Checks a blocking Send from a worker thread to the stage's main thread, which here is the thread
 * running the test. If frames run, the callback is executed on the main thread; if they do not,
 * Send gives up after its timeout and the callback must not run later.
 */
using LaunchShell.Engine;

namespace LaunchShell.Engine.Tests;

public sealed class SyncContextTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock());

    public void Dispose() => m_Stage.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_send_from_a_worker_runs_on_the_main_thread_or_gives_up_with_a_clear_error(bool framesRun)
    {
        var context = (FrameSynchronizationContext)m_Stage.SyncContext;
        // The long limit leaves slow machines room when frames run; the short one lets the other
        // case end quickly.
        context.SendTimeout = TimeSpan.FromMilliseconds(framesRun ? 10_000 : 200);
        bool ranOnMain = false, ran = false;
        // Send blocks the worker until the callback has run or the wait is over. In the second
        // case below, the task's wait handle is used because Task.Wait would rethrow the worker's
        // exception here.
        var worker = Task.Run(() => context.Send(_ => { ran = true; ranOnMain = m_Stage.IsMainThread; }, null));

        // The main thread either keeps running frames or waits on the worker, as a blocking caller would.
        if (framesRun) Assert.True(m_Stage.RunUntil(() => worker.IsCompleted, 100_000, 10));
        else Assert.True(((IAsyncResult)worker).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)));
        // Gives a callback left in the queue after the timeout a chance to run, without which the
        // final check that it did not run would prove nothing.
        m_Stage.RunFrames(2);

        if (framesRun)
        {
            Assert.True(worker.IsCompletedSuccessfully);
            Assert.True(ran && ranOnMain);
        }
        else
        {
            var e = Assert.IsType<TimeoutException>(worker.Exception?.InnerException);
            Assert.Contains("main thread", e.Message);
            Assert.False(ran, "a callback that missed its wait ran later");
        }
    }
}
