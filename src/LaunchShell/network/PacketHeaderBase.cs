using LaunchShell.Framework.Network;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Network;

/// <summary>The header in front of every packet: the packet's id and the length of its body.</summary>
public abstract class PacketHeaderBase : INetworkPacketHeader, IPoolable
{
    protected PacketHeaderBase()
    {
    }

    /// <summary>The id of the packet that follows.</summary>
    public int Id { get; set; }

    /// <summary>Body bytes after the header, the 4-byte length prefix included.</summary>
    public int PacketLength { get; set; }

    public abstract PacketType PacketType { get; }

    public bool IsValid => PacketType != PacketType.Undefined && Id > 0 && PacketLength >= 0;

    public virtual void Clear()
    {
        Id = 0;
        PacketLength = 0;
    }
}
