/*
 * Checks EventComponent: subscribing by event id, raising events for the next update or at once,
 * and giving the records back to RecordPool. Raise queues a record that Stage.RunFrame delivers,
 * while RaiseNow delivers before it returns. Most handlers note what they got in m_Seen, so the
 * order of calls can be compared. The pool's InUse count shows whether delivered records were
 * released, also when a handler throws or none is subscribed.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Tests;

public sealed class EventTests : FrameworkFixture
{
    private readonly EventComponent m_Events;
    private readonly List<string> m_Seen = new();

    public EventTests()
    {
        var root = new SceneObject("Framework");
        root.AddBehaviour<BaseComponent>();
        m_Events = root.AddBehaviour<EventComponent>();
    }

    /// <summary>
    /// Its name tells listeners apart in the shared list. Two instances give delegates with the
    /// same method but different targets.
    /// </summary>
    private sealed class Listener(List<string> seen, string name)
    {
        public void OnNumber(object? sender, EventRecordBase e) => seen.Add($"{name}:{((NumberEventArgs)e).Number}");
    }

    [Fact]
    public void QueuedEventsArriveOnTheNextUpdateInOrderAndGoBackToThePool()
    {
        var listener = new Listener(m_Seen, "a");
        m_Events.Subscribe(NumberEventArgs.EventId, listener.OnNumber);
        for (int i = 1; i <= 3; i++) m_Events.Raise(this, NumberEventArgs.Create(i));

        // Raise alone delivers nothing; the three records wait in the queue until the frame runs.
        Assert.Empty(m_Seen);
        Assert.Equal(3, m_Events.QueuedCount);
        Stage.RunFrame();

        Assert.Equal(new[] { "a:1", "a:2", "a:3" }, m_Seen);
        var counters = RecordPool.GetCounters<NumberEventArgs>();
        Assert.Equal(0, counters.InUse);
        // The exact count needs the pool's counters for this record type to start from zero in the
        // test.
        Assert.Equal(3, counters.GivenBack);
    }

    [Fact]
    public void ANewlyMadeDelegateToTheSameMethodAndTargetIsTheSameHandler()
    {
        var listener = new Listener(m_Seen, "a");
        m_Events.Subscribe(NumberEventArgs.EventId, listener.OnNumber);
        // Each use of listener.OnNumber makes a new delegate object, but delegates are equal when
        // target and method are. The second Subscribe is therefore a duplicate and throws, and the
        // fresh delegate below can remove the first.
        Assert.Throws<FrameworkException>(() => m_Events.Subscribe(NumberEventArgs.EventId, listener.OnNumber));

        EventHandler<EventRecordBase> fresh = listener.OnNumber;
        Assert.True(m_Events.IsSubscribed(NumberEventArgs.EventId, fresh));
        m_Events.Unsubscribe(NumberEventArgs.EventId, fresh);
        Assert.Equal(0, m_Events.HandlerCount(NumberEventArgs.EventId));

        // Same method, other target: a different handler.
        m_Events.Subscribe(NumberEventArgs.EventId, listener.OnNumber);
        m_Events.Subscribe(NumberEventArgs.EventId, new Listener(m_Seen, "b").OnNumber);
        Assert.Equal(2, m_Events.HandlerCount(NumberEventArgs.EventId));
    }

    [Fact]
    public void UnsubscribingAHandlerThatIsNotThereIsAnError()
        => Assert.Throws<FrameworkException>(() => m_Events.Unsubscribe(NumberEventArgs.EventId, new Listener(m_Seen, "a").OnNumber));

    [Fact]
    public void AThrowingHandlerIsLoggedWithItsEventAndTheRestStillArrive()
    {
        // Subscribed before the listener, so the listener gets its events only if delivery goes on
        // past the exception. With two events raised, one error is logged for each.
        m_Events.Subscribe(NumberEventArgs.EventId, (_, e) => throw new InvalidOperationException("handler broke"));
        m_Events.Subscribe(NumberEventArgs.EventId, new Listener(m_Seen, "after").OnNumber);
        m_Events.Raise(this, NumberEventArgs.Create(1));
        m_Events.Raise(this, NumberEventArgs.Create(2));

        Stage.RunFrame();

        Assert.Equal(new[] { "after:1", "after:2" }, m_Seen);
        var errors = Log.Find(LogLevel.Error, "handler broke");
        Assert.Equal(2, errors.Length);
        Assert.Contains(nameof(NumberEventArgs), errors[0].Text);
        Assert.Equal(0, RecordPool.GetCounters<NumberEventArgs>().InUse);
    }

    [Fact]
    public void AnEventWithoutHandlersIsAllowedAndStillReleased()
    {
        // Number 7 has no handler. The record must still go back to the pool, and the lack of a
        // handler is not logged as an error.
        m_Events.Raise(this, NumberEventArgs.Create(7));
        Stage.RunFrame();
        Assert.Equal(0, RecordPool.GetCounters<NumberEventArgs>().InUse);
        Assert.Equal(0, Log.Count(LogLevel.Error));
    }

    [Fact]
    public void AnEventRaisedByAHandlerWaitsForTheFollowingUpdate()
    {
        m_Events.Subscribe(NumberEventArgs.EventId, (sender, e) =>
        {
            int n = ((NumberEventArgs)e).Number;
            m_Seen.Add(n.ToString());
            // Raises only for number 1, so the chain stops after the second event. That event is
            // queued during a delivery and must not join the update still running.
            if (n == 1) m_Events.Raise(this, NumberEventArgs.Create(2));
        });
        m_Events.Raise(this, NumberEventArgs.Create(1));
        Stage.RunFrame();
        Assert.Equal(new[] { "1" }, m_Seen);
        Stage.RunFrame();
        Assert.Equal(new[] { "1", "2" }, m_Seen);
    }

    [Fact]
    public void RaiseNowDeliversAtOnceWithTheSenderAndReleases()
    {
        object? sender = null;
        m_Events.Subscribe(NumberEventArgs.EventId, (s, _) => sender = s);
        m_Events.RaiseNow(this, NumberEventArgs.Create(5));
        Assert.Same(this, sender);
        Assert.Equal(0, RecordPool.GetCounters<NumberEventArgs>().InUse);
    }

    [Fact]
    public void EventsRaisedOnWorkerThreadsAreDeliveredOnTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // A plain list is enough because the handlers are expected to run on one thread, the one
        // that calls RunFrame. The order is not checked, since the parallel raises have none.
        var threads = new List<int>();
        m_Events.Subscribe(NumberEventArgs.EventId, (_, _) => threads.Add(Environment.CurrentManagedThreadId));
        Parallel.For(0, 100, i => m_Events.Raise(null, NumberEventArgs.Create(i)));
        Stage.RunFrame();
        Assert.Equal(100, threads.Count);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void AHandlerRemovedDuringDeliveryIsNotCalledForThatEvent()
    {
        var second = new Listener(m_Seen, "second");
        // Subscribed first, so it removes the second handler before its turn in the same delivery.
        // The handler removed is already due for this event, yet it must not be called.
        m_Events.Subscribe(NumberEventArgs.EventId, (_, _) => m_Events.Unsubscribe(NumberEventArgs.EventId, second.OnNumber));
        m_Events.Subscribe(NumberEventArgs.EventId, second.OnNumber);
        m_Events.Raise(this, NumberEventArgs.Create(1));
        Stage.RunFrame();
        Assert.Empty(m_Seen);
    }

    [Fact]
    public void ADeliveryNestedInAHandlerKeepsTheOuterDeliverysHandlers()
    {
        var b = new Listener(m_Seen, "b");
        var c = new Listener(m_Seen, "c");
        // Declared before it is assigned, because the lambda has to name itself to unsubscribe.
        EventHandler<EventRecordBase>? a = null;
        a = (_, e) =>
        {
            m_Seen.Add($"a:{((NumberEventArgs)e).Number}");
            if (((NumberEventArgs)e).Number != 1) return;
            // The inner delivery sees the changed list; the outer one still goes on with what it started with.
            m_Events.Unsubscribe(NumberEventArgs.EventId, a!);
            m_Events.Subscribe(NumberEventArgs.EventId, c.OnNumber);
            m_Events.RaiseNow(this, NumberEventArgs.Create(2));
        };
        m_Events.Subscribe(NumberEventArgs.EventId, a);
        m_Events.Subscribe(NumberEventArgs.EventId, b.OnNumber);

        m_Events.RaiseNow(this, NumberEventArgs.Create(1));

        // The outer delivery starts with a and b. Handler a notes 1, then changes the list to b
        // and c and raises 2 at once, which gives "b:2" and "c:2". Back in the outer delivery b
        // gets 1, but c does not, as it was added after that delivery began.
        Assert.Equal(new[] { "a:1", "b:2", "c:2", "b:1" }, m_Seen);
        Assert.Equal(0, RecordPool.GetCounters<NumberEventArgs>().InUse);
    }
}
