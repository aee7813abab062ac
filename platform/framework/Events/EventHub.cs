/*
 * Keeps a list of handlers per event id and hands each record to the handlers of its Id, either at
 * once through RaiseNow or from a queue that Update drains. Both ways end in Deliver, which gives
 * the record back to the pool whether or not handlers fail, so a raiser must not touch a record
 * after delivery. The lock covers the queue alone; the handler table is read and changed without
 * it.
 */
using System.Buffers;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Events;

/// <summary>The event module behind <see cref="EventComponent"/>.</summary>
internal sealed class EventHub : ModuleBase, IEventHub
{
    private readonly Dictionary<int, List<EventHandler<EventRecordBase>>> m_Handlers = new();
    private readonly Queue<(object? Sender, EventRecordBase Record)> m_Queue = new();
    private readonly object m_QueueLock = new();

    public override int Priority => ModulePriority.Events;

    public int QueuedCount
    {
        get { lock (m_QueueLock) return m_Queue.Count; }
    }

    public int HandlerCount(int id) => m_Handlers.TryGetValue(id, out var list) ? list.Count : 0;

    public bool IsSubscribed(int id, EventHandler<EventRecordBase> handler)
    {
        if (handler is null) throw new FrameworkException("Event handler is invalid.");
        return m_Handlers.TryGetValue(id, out var list) && list.Contains(handler);
    }

    public void Subscribe(int id, EventHandler<EventRecordBase> handler)
    {
        if (handler is null) throw new FrameworkException("Event handler is invalid.");
        if (!m_Handlers.TryGetValue(id, out var list))
        {
            list = new List<EventHandler<EventRecordBase>>();
            m_Handlers.Add(id, list);
        }
        // Delegate equality compares target and method, which is what identifies a handler here.
        if (list.Contains(handler))
            throw new FrameworkException($"Event '{id}' already has handler '{Describe(handler)}'.");
        list.Add(handler);
    }

    public void Unsubscribe(int id, EventHandler<EventRecordBase> handler)
    {
        if (handler is null) throw new FrameworkException("Event handler is invalid.");
        // Remove runs only when the id has a list. A list that loses its last handler stays in the
        // table, so HandlerCount gives 0 and Deliver returns early.
        if (!m_Handlers.TryGetValue(id, out var list) || !list.Remove(handler))
            throw new FrameworkException($"Event '{id}' has no handler '{Describe(handler)}'.");
    }

    public void Raise(object? sender, EventRecordBase e)
    {
        if (e is null) throw new FrameworkException("Event is invalid.");
        lock (m_QueueLock) m_Queue.Enqueue((sender, e));
    }

    public void RaiseNow(object? sender, EventRecordBase e)
    {
        if (e is null) throw new FrameworkException("Event is invalid.");
        Deliver(sender, e);
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Only what was queued before this update; events raised by handlers wait for the next one.
        int count;
        // Fixing the count first bounds the loop: with three records queued and a handler that
        // raises one more each time, three are delivered and three remain.
        lock (m_QueueLock) count = m_Queue.Count;
        for (int i = 0; i < count; i++)
        {
            (object? Sender, EventRecordBase Record) item;
            lock (m_QueueLock)
            {
                // The queue can hold fewer than count records if a handler shuts the hub down
                // during the loop. The lock ends before Deliver, so slow handlers do not block
                // threads that raise.
                if (!m_Queue.TryDequeue(out item)) break;
            }
            Deliver(item.Sender, item.Record);
        }
    }

    public override void Shutdown()
    {
        lock (m_QueueLock)
        {
            while (m_Queue.TryDequeue(out var item)) GiveBack(item.Record);
        }
        m_Handlers.Clear();
    }

    private void Deliver(object? sender, EventRecordBase e)
    {
        try
        {
            // Returning here still runs the outer finally, so a record nobody listens to goes back
            // to the pool too.
            if (!m_Handlers.TryGetValue(e.Id, out var list) || list.Count == 0) return;
            // A rented copy: handlers may change the list, and deliveries nest (a handler raising at once).
            int count = list.Count;
            var handlers = ArrayPool<EventHandler<EventRecordBase>>.Shared.Rent(count);
            list.CopyTo(handlers);
            try
            {
                // The bound is count because a rented array may be longer than asked for. Handlers
                // added during this delivery are not in the copy and wait for a later event.
                for (int i = 0; i < count; i++)
                {
                    var handler = handlers[i];
                    // A handler removed by an earlier one in this delivery is not called any more.
                    if (!list.Contains(handler)) continue;
                    // A failing handler is logged and the ones after it still run.
                    try { handler(sender, e); }
                    catch (Exception ex)
                    {
                        Logger.Error("Event '{0}' ({1}) handler '{2}' failed with exception '{3}'.", e.GetType().FullName, e.Id, Describe(handler), ex);
                    }
                }
            }
            finally
            {
                // Clearing drops the delegates, which would otherwise keep their targets alive
                // from the shared pool.
                ArrayPool<EventHandler<EventRecordBase>>.Shared.Return(handlers, clearArray: true);
            }
        }
        finally
        {
            GiveBack(e);
        }
    }

    private static void GiveBack(EventRecordBase e)
    {
        // A record the pool refuses is logged here, so the loops in Update and Shutdown go on to
        // the next one.
        try { RecordPool.GiveBack(e); }
        catch (FrameworkException ex) { Logger.Error("Event '{0}' could not go back to the pool: {1}", e.GetType().FullName, ex.Message); }
    }

    private static string Describe(EventHandler<EventRecordBase> handler)
        => $"{handler.Method.DeclaringType?.FullName}.{handler.Method.Name}";
}
