using LaunchShell.Framework.Events;

namespace LaunchShell.Framework.Network;

/// <summary>Makes a channel for a service kind; the TCP channel implementations register one each.</summary>
public delegate IPacketChannel ChannelFactory(string name, IPacketChannelHelper helper, INetworkHub hub);

/// <summary>The network module: named channels, updated each frame, and the channel events they report.</summary>
public interface INetworkHub
{
    int Count { get; }

    /// <summary>Every channel event, as a pooled record; the network component re-raises them on the event component.</summary>
    event Action<EventRecordBase>? ChannelEvent;

    void RegisterChannelFactory(ChannelServiceKind kind, ChannelFactory factory);

    bool HasChannel(string name);

    IPacketChannel? GetChannel(string name);

    IPacketChannel[] GetAllChannels();

    /// <summary>Creates the channel and initialises its helper with it. A taken name or a missing factory is an error.</summary>
    IPacketChannel CreateChannel(string name, ChannelServiceKind kind, IPacketChannelHelper helper);

    /// <summary>Shuts the channel and then its helper down; false when no channel has that name.</summary>
    bool DestroyChannel(string name);

    /// <summary>For channels: report an event. The record reaches the event component's subscribers on the main thread.</summary>
    void Report(EventRecordBase e);
}
