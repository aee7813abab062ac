using System.Net;
using System.Net.Sockets;

namespace LaunchShell.Network.Tests;

/// <summary>The server side of one test connection: a listener on 127.0.0.1 at a port the system picks, and the accepted socket.</summary>
public sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private Task<Socket>? m_Accept;
    private Socket? m_Socket;

    public LoopbackPeer()
    {
        m_Listener.Start();
        m_Accept = m_Listener.AcceptSocketAsync();
    }

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    public bool Accepted => m_Accept is { IsCompleted: true } || m_Socket is not null;

    public Socket Socket
    {
        get
        {
            if (m_Socket is null)
            {
                m_Socket = m_Accept!.Wait(TimeSpan.FromSeconds(20)) ? m_Accept.Result : throw new TimeoutException("No client connected.");
                m_Socket.NoDelay = true;
            }
            return m_Socket;
        }
    }

    public void Write(params byte[] bytes) => Socket.Send(bytes);

    public byte[] Read(int count)
    {
        var buffer = new byte[count];
        int filled = 0;
        Socket.ReceiveTimeout = 20_000;
        while (filled < count)
        {
            int n = Socket.Receive(buffer, filled, count - filled, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"The client closed after {filled} of {count} bytes.");
            filled += n;
        }
        return buffer;
    }

    /// <summary>Bytes that have arrived so far, without waiting.</summary>
    public int Available => Socket.Available;

    /// <summary>True once the client has closed its side (reads end).</summary>
    public bool ClientClosed()
    {
        // Whatever the client sent before closing is read and dropped first.
        while (Socket.Poll(0, SelectMode.SelectRead))
        {
            if (Socket.Available == 0) return true;
            Socket.Receive(new byte[Socket.Available]);
        }
        return false;
    }

    public void CloseClientConnection()
    {
        Socket.Shutdown(SocketShutdown.Both);
        Socket.Close();
    }

    public void Dispose()
    {
        m_Socket?.Dispose();
        m_Listener.Stop();
    }
}
