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
    private EventComponent? m_Events;

    private INetworkHub Hub => m_Hub ??= ModuleRegistry.Get<INetworkHub>();

    public int Count => Hub.Count;

    protected override void OnCreated()
    {
        base.OnCreated();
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
        // Channels may report from socket threads; the event queue is safe for that and delivers on the main thread.
        m_Events ??= ComponentRegistry.Get<EventComponent>();
        if (m_Events is null)
        {
            Logger.Fatal("Event component is invalid.");
            RecordPool.GiveBack(e);
            return;
        }
        m_Events.Raise(this, e);
    }
}
