using System.Net.Sockets;

namespace LaunchShell.Framework.Network;

/// <summary>
/// The asynchronous TCP channel: bytes arrive on the socket's completion threads, where the helper parses headers
/// and packets; the parsed packets wait for the main thread's update to reach their handlers.
/// </summary>
internal sealed class TcpChannel(string name, IPacketChannelHelper helper, INetworkHub hub)
    : TcpChannelBase(name, helper, hub, ChannelServiceKind.Tcp)
{
    protected override void OnConnected(Socket socket, ReceiveState receive) => _ = ReceiveLoopAsync(socket, receive);

    private async Task ReceiveLoopAsync(Socket socket, ReceiveState receive)
    {
        try
        {
            while (true)
            {
                // Packets the main thread has not taken yet hold receiving back, and with it the peer.
                if (!await WaitForQueueRoomAsync(receive.Generation).ConfigureAwait(false)) return;
                int count;
                try
                {
                    count = await socket.ReceiveAsync(receive.Target, SocketFlags.None).ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // A receive that ends because this side closed is no error.
                    if (IsCurrent(receive.Generation))
                        ReportReceiveError(receive, ChannelErrorCode.ReceiveError, e is SocketException se ? se.SocketErrorCode : SocketError.OperationAborted, e.Message);
                    return;
                }
                if (count == 0)
                {
                    OnPeerClosed(receive);
                    return;
                }
                if (!IsCurrent(receive.Generation) || !OnReceived(receive, count)) return;
            }
        }
        finally
        {
            ReleasePendingHeader(receive);
        }
    }
}
