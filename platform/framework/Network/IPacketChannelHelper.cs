namespace LaunchShell.Framework.Network;

/// <summary>
/// The channel-helper slot: frames outgoing packets and parses incoming ones for a channel. The network module
/// calls <see cref="Initialize"/> when it creates the channel and <see cref="Shutdown"/> when it destroys it; the
/// channel calls the rest.
/// </summary>
public interface IPacketChannelHelper
{
    /// <summary>Bytes of every incoming header.</summary>
    int PacketHeaderLength { get; }

    void Initialize(IPacketChannel networkChannel);

    void Shutdown();

    /// <summary>At each connect, after the socket exists and before connecting.</summary>
    void PrepareForConnecting();

    bool SendHeartBeat();

    bool Serialize<T>(T packet, Stream destination) where T : NetworkPacket;

    /// <summary>May run off the main thread.</summary>
    INetworkPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData);

    /// <summary>May run off the main thread.</summary>
    NetworkPacket? DeserializePacket(INetworkPacketHeader packetHeader, Stream source, out object? customErrorData);
}
