using LaunchShell.Framework.Network;
using ProtoBuf;

namespace LaunchShell.Network;

/// <summary>
/// Every packet of the game protocol: a pooled framework packet whose body is a Protocol Buffers message. Fields
/// that a received message carries and the type does not declare are kept in its extension storage.
/// </summary>
public abstract class PacketBase : NetworkPacket, IExtensible
{
    private IExtension? m_ExtensionObject;

    public abstract PacketType PacketType { get; }

    /// <summary>The extension storage, made empty on the first request that may create it; called by the serializer.</summary>
    public virtual IExtension GetExtensionObject(bool createIfMissing)
        => Extensible.GetExtensionObject(ref m_ExtensionObject, createIfMissing);

    /// <summary>
    /// Drops the unknown fields, so a pooled packet neither merges a new message into an earlier one's leftovers nor
    /// sends them on.
    /// </summary>
    internal void ResetExtensionObject() => m_ExtensionObject = null;
}
