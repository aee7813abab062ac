namespace LaunchShell.Network;

/// <summary>The direction of a packet or a packet header.</summary>
public enum PacketType : byte
{
    Undefined = 0,
    ClientToServer = 1,
    ServerToClient = 2,
}
