namespace LaunchShell.Network;

/// <summary>The header the client reads in front of each packet it receives.</summary>
public sealed class SCPacketHeader : PacketHeaderBase
{
    public override PacketType PacketType => PacketType.ServerToClient;
}
