namespace LaunchShell.Network;

/// <summary>The header the client writes in front of each packet it sends.</summary>
public sealed class CSPacketHeader : PacketHeaderBase
{
    public override PacketType PacketType => PacketType.ClientToServer;
}
