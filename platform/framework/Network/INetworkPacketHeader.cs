namespace LaunchShell.Framework.Network;

/// <summary>A received packet header: how many body bytes follow it.</summary>
public interface INetworkPacketHeader
{
    int PacketLength { get; }
}
