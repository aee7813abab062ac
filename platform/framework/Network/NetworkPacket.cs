using LaunchShell.Framework.Events;

namespace LaunchShell.Framework.Network;

/// <summary>The framework's packet base: a pooled record with the packet's id, handed to the handler registered for that id.</summary>
public abstract class NetworkPacket : EventRecordBase
{
}
