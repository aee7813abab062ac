using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Network;

namespace LaunchShell.Network;

/// <summary>Handles the server's heart-beat.</summary>
public sealed class SCHeartBeatHandler : PacketHandlerBase
{
    public override int Id => 2;

    public override void Handle(object sender, NetworkPacket packet)
    {
        var heartBeat = (SCHeartBeat)packet;
        Logger.Info("Receive packet '{0}'.", heartBeat.Id);
        // The channel's own miss count is reset by the channel; the helper only times the round trip.
        if (sender is IPacketChannel { Helper: NetworkChannelHelper helper }) helper.OnHeartBeatAnswered();
    }
}
