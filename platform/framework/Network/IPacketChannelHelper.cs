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

    /// <summary>
    /// Appends the packet's frame to destination. On true, and when it throws, the packet has gone back to the pool;
    /// on false it is still the caller's.
    /// </summary>
    bool Serialize<T>(T packet, Stream destination) where T : NetworkPacket;

    /// <summary>May run off the main thread.</summary>
    INetworkPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData);

    /// <summary>May run off the main thread.</summary>
    NetworkPacket? DeserializePacket(INetworkPacketHeader packetHeader, Stream source, out object? customErrorData);
}
