namespace LaunchShell.Framework.Network;

/// <summary>Why a channel reports an error; logged by name.</summary>
public enum ChannelErrorCode : byte
{
    Unknown = 0,
    AddressFamilyError,
    SocketError,
    ConnectError,
    SendError,
    ReceiveError,
    SerializeError,
    DeserializePacketHeaderError,
    DeserializePacketError,
}
