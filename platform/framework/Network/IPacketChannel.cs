using System.Net;
using System.Net.Sockets;

namespace LaunchShell.Framework.Network;

/// <summary>A network channel: one socket connection whose packets are framed and parsed by its helper.</summary>
public interface IPacketChannel
{
    string Name { get; }

    ChannelServiceKind ServiceKind { get; }

    /// <summary>The socket of the current connection, or none before connecting.</summary>
    Socket? Socket { get; }

    bool Connected { get; }

    IPacketChannelHelper Helper { get; }

    /// <summary>Seconds between heart-beats; 0 sends none.</summary>
    float HeartBeatInterval { get; set; }

    /// <summary>Heart-beat intervals that passed without a received packet.</summary>
    int MissHeartBeatCount { get; }

    /// <summary>Registers a handler under its <see cref="INetworkPacketHandler.Id"/>.</summary>
    void RegisterHandler(INetworkPacketHandler handler);

    void Connect(IPAddress ipAddress, int port, object? userData = null);

    /// <summary>Queues a packet for the next update; from here on the packet belongs to the record pool.</summary>
    void Send<T>(T packet) where T : NetworkPacket;

    void Close();

    void Update(float elapseSeconds, float realElapseSeconds);

    /// <summary>Closes the connection for good; the network module calls it when it destroys the channel.</summary>
    void Shutdown();
}
