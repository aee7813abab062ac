namespace LaunchShell.Network;

/// <summary>Base of every packet the server sends; the channel helper registers the types derived directly from it.</summary>
public abstract class SCPacketBase : PacketBase
{
    public override PacketType PacketType => PacketType.ServerToClient;
}
