using LaunchShell.Framework.Network;

namespace LaunchShell.Network;

/// <summary>Handles received packets of one id; the channel helper registers one instance of each direct subclass.</summary>
public abstract class PacketHandlerBase : INetworkPacketHandler
{
    public abstract int Id { get; }

    /// <param name="sender">The channel that received the packet.</param>
    public abstract void Handle(object sender, NetworkPacket packet);
}
