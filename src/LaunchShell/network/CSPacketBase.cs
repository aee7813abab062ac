namespace LaunchShell.Network;

/// <summary>Base of every packet the client sends.</summary>
public abstract class CSPacketBase : PacketBase
{
    public override PacketType PacketType => PacketType.ClientToServer;
}
