namespace LaunchShell.Framework.Network;

/// <summary>Handles received packets of one id on the main thread.</summary>
public interface INetworkPacketHandler
{
    int Id { get; }

    /// <param name="sender">The channel that received the packet.</param>
    void Handle(object sender, NetworkPacket packet);
}
