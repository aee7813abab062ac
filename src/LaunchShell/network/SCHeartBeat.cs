using ProtoBuf;

namespace LaunchShell.Network;

/// <summary>The server's heart-beat: an empty message.</summary>
[Serializable, ProtoContract(Name = "SCHeartBeat")]
public sealed class SCHeartBeat : SCPacketBase
{
    public override int Id => 2;

    public override void Clear()
    {
    }
}
