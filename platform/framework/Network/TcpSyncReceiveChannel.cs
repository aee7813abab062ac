using System.Net.Sockets;

namespace LaunchShell.Framework.Network;

/// <summary>
/// The TCP channel with synchronous receiving: its update reads whatever the socket holds and the helper parses it
/// there, on the main thread.
/// </summary>
internal sealed class TcpSyncReceiveChannel(string name, IPacketChannelHelper helper, INetworkHub hub)
    : TcpChannelBase(name, helper, hub, ChannelServiceKind.TcpWithSyncReceive)
{
    /// <summary>Bytes taken from the socket in one update at most, so a flood of data cannot hold the frame.</summary>
    private const int MaxBytesPerUpdate = 256 * 1024;

    private bool m_Stopped;

    protected override void OnConnected(Socket socket, ReceiveState receive)
    {
    }

    protected override void ReceiveInUpdate(ReceiveState receive)
    {
        if (m_Stopped) return;
        var socket = Socket;
        if (socket is null) return;
        try
        {
            for (int taken = 0; taken < MaxBytesPerUpdate;)
            {
                // The bytes stay with the socket (and the peer waits) until the updates have taken the queued packets.
                if (IsReceiveQueueFull) return;
                int available = socket.Available;
                if (available == 0)
                {
                    // Readable with nothing to read: the peer has ended the stream.
                    if (socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0) Stop(receive, peerClosed: true);
                    return;
                }
                var target = receive.Target;
                int count = socket.Receive(target.Span[..Math.Min(available, target.Length)], SocketFlags.None);
                if (count == 0)
                {
                    Stop(receive, peerClosed: true);
                    return;
                }
                taken += count;
                if (!OnReceived(receive, count))
                {
                    Stop(receive, peerClosed: false);
                    return;
                }
            }
        }
        catch (SocketException e)
        {
            Stop(receive, peerClosed: false);
            ReportReceiveError(receive, ChannelErrorCode.ReceiveError, e.SocketErrorCode, e.Message);
        }
    }

    protected override void OnClosed(ReceiveState receive)
    {
        ReleasePendingHeader(receive);
        m_Stopped = false;
    }

    private void Stop(ReceiveState receive, bool peerClosed)
    {
        m_Stopped = true;
        if (peerClosed) OnPeerClosed(receive);
        ReleasePendingHeader(receive);
    }
}
