using LaunchShell.Framework.Components;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Network;

/// <summary>The framework's network component: channels, and their events raised (queued) on the event component.</summary>
public sealed class NetworkComponent : ComponentBase
{
    private INetworkHub? m_Hub;
    private IEventHub? m_EventHub;

    private INetworkHub Hub => m_Hub ??= ModuleRegistry.Get<INetworkHub>();

    public int Count => Hub.Count;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Resolved here, on the main thread: channels report from socket threads, where the registries are off limits.
        m_EventHub = ModuleRegistry.Get<IEventHub>();
        m_Hub = ModuleRegistry.Get<INetworkHub>();
        m_Hub.ChannelEvent += OnChannelEvent;
    }

    protected override void OnDestroying()
    {
        if (m_Hub is not null) m_Hub.ChannelEvent -= OnChannelEvent;
        base.OnDestroying();
    }

    public bool HasChannel(string name) => Hub.HasChannel(name);

    public IPacketChannel? GetChannel(string name) => Hub.GetChannel(name);

    public IPacketChannel[] GetAllChannels() => Hub.GetAllChannels();

    public IPacketChannel CreateChannel(string name, ChannelServiceKind kind, IPacketChannelHelper helper)
        => Hub.CreateChannel(name, kind, helper);

    public bool DestroyChannel(string name) => Hub.DestroyChannel(name);

    private void OnChannelEvent(EventRecordBase e)
    {
        // The event queue is safe across threads and delivers on the main thread, like the event component's raise.
        if (m_EventHub is null)
        {
            Logger.Fatal("Event manager is invalid.");
            RecordPool.GiveBack(e);
            return;
        }
        m_EventHub.Raise(this, e);
    }
}
