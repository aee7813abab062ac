namespace LaunchShell.Framework.Events;

/// <summary>
/// Subscriptions by event id and queued delivery. A handler is identified by its target and method, so a newly
/// made delegate to the same method of the same object unsubscribes the one given earlier.
/// </summary>
public interface IEventHub
{
    /// <summary>Events raised and not yet delivered.</summary>
    int QueuedCount { get; }

    int HandlerCount(int id);

    bool IsSubscribed(int id, EventHandler<EventRecordBase> handler);

    /// <summary>Adds a handler; the same handler twice under one id is an error.</summary>
    void Subscribe(int id, EventHandler<EventRecordBase> handler);

    /// <summary>Removes a handler; one that is not subscribed is an error.</summary>
    void Unsubscribe(int id, EventHandler<EventRecordBase> handler);

    /// <summary>Queues the event; the next update delivers it and gives the record back to the pool. Safe from any thread.</summary>
    void Raise(object? sender, EventRecordBase e);

    /// <summary>Delivers at once, then gives the record back to the pool. Main thread only.</summary>
    void RaiseNow(object? sender, EventRecordBase e);
}
