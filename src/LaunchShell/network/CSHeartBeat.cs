using ProtoBuf;

namespace LaunchShell.Network;

/// <summary>The client's heart-beat: an empty message.</summary>
[Serializable, ProtoContract(Name = "CSHeartBeat")]
public sealed class CSHeartBeat : CSPacketBase
{
    public override int Id => 1;

    public override void Clear()
    {
    }
}
