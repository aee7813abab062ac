namespace LaunchShell.Framework.Network;

/// <summary>How a channel receives: on the socket's completion threads, or polled in its per-frame update.</summary>
public enum ChannelServiceKind : byte
{
    Tcp = 0,
    TcpWithSyncReceive,
}
