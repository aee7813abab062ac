using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.Events;

/// <summary>The framework's event component over the event module.</summary>
public sealed class EventComponent : ComponentBase
{
    private IEventHub? m_Hub;

    private IEventHub Hub => m_Hub ??= ModuleRegistry.Get<IEventHub>();

    /// <summary>Events raised and not yet delivered.</summary>
    public int QueuedCount => Hub.QueuedCount;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Hub = ModuleRegistry.Get<IEventHub>();
        if (m_Hub is null) Logger.Fatal("Event manager is invalid.");
    }

    public int HandlerCount(int id) => Hub.HandlerCount(id);

    public bool IsSubscribed(int id, EventHandler<EventRecordBase> handler) => Hub.IsSubscribed(id, handler);

    public void Subscribe(int id, EventHandler<EventRecordBase> handler) => Hub.Subscribe(id, handler);

    public void Unsubscribe(int id, EventHandler<EventRecordBase> handler) => Hub.Unsubscribe(id, handler);

    /// <summary>Queues the event for the next update; the record goes back to the pool after delivery.</summary>
    public void Raise(object? sender, EventRecordBase e) => Hub.Raise(sender, e);

    /// <summary>Delivers the event at once; the record goes back to the pool after delivery.</summary>
    public void RaiseNow(object? sender, EventRecordBase e) => Hub.RaiseNow(sender, e);
}
