using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Network;

/// <summary>
/// What both TCP channels share: the connection, the send queue drained in the update, the framing of the received
/// bytes into a header of <see cref="IPacketChannelHelper.PacketHeaderLength"/> bytes and then a body of its
/// <see cref="INetworkPacketHeader.PacketLength"/> bytes, the handlers, the heart-beat and the events. Subclasses
/// decide where the bytes are received: on the socket's completion threads or in the update.
/// </summary>
internal abstract class TcpChannelBase : IPacketChannel
{
    private readonly INetworkHub m_Hub;
    private readonly Dictionary<int, INetworkPacketHandler> m_Handlers = new();
    private readonly Queue<NetworkPacket> m_SendQueue = new();
    private readonly ConcurrentQueue<NetworkPacket> m_ReceivedPackets = new();
    private readonly MemoryStream m_SendBuffer = new(4096);
    private readonly object m_StateLock = new();

    private Socket? m_Socket;
    private int m_Generation;
    private volatile bool m_Connected;
    private volatile bool m_PeerClosed;
    private int m_Sending;
    private bool m_ShutDown;
    private float m_HeartBeatElapseSeconds;
    private int m_IntervalsWithoutPacket;

    private ReceiveState? m_Receive;

    protected TcpChannelBase(string name, IPacketChannelHelper helper, INetworkHub hub, ChannelServiceKind kind)
    {
        Name = name;
        Helper = helper ?? throw new FrameworkException("Network channel helper is invalid.");
        m_Hub = hub ?? throw new FrameworkException("Network hub is invalid.");
        ServiceKind = kind;
    }

    public string Name { get; }

    public ChannelServiceKind ServiceKind { get; }

    public Socket? Socket
    {
        get { lock (m_StateLock) return m_Socket; }
    }

    public bool Connected => m_Connected;

    public IPacketChannelHelper Helper { get; }

    public float HeartBeatInterval { get; set; } = 30f;

    public int MissHeartBeatCount => Math.Max(0, m_IntervalsWithoutPacket - 1);

    /// <summary>The largest body a received header may announce; a larger one is a header error and ends receiving.</summary>
    public int MaxPacketLength { get; set; } = 1 << 20;

    public void RegisterHandler(INetworkPacketHandler handler)
    {
        if (handler is null) throw new FrameworkException("Packet handler is invalid.");
        if (!m_Handlers.TryAdd(handler.Id, handler))
            throw new FrameworkException($"Already exist packet handler for packet id '{handler.Id}' on network channel '{Name}'.");
    }

    public void Connect(IPAddress ipAddress, int port, object? userData = null)
    {
        if (ipAddress is null) throw new FrameworkException("IP address is invalid.");
        if (m_ShutDown) throw new FrameworkException($"Network channel '{Name}' is shut down.");
        Close();
        if (ipAddress.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
        {
            ReportError(ChannelErrorCode.AddressFamilyError, SocketError.AddressFamilyNotSupported, $"Address family '{ipAddress.AddressFamily}' is not supported.");
            return;
        }

        int headerLength = Helper.PacketHeaderLength;
        if (headerLength <= 0) throw new FrameworkException("Packet header length is invalid.");
        Socket socket;
        int generation;
        try
        {
            socket = new Socket(ipAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        }
        catch (SocketException e)
        {
            ReportError(ChannelErrorCode.SocketError, e.SocketErrorCode, e.Message);
            return;
        }
        lock (m_StateLock)
        {
            m_Socket = socket;
            generation = ++m_Generation;
        }
        m_PeerClosed = false;
        // Counted afresh for each connection, before any completion can mark it connected.
        m_HeartBeatElapseSeconds = 0f;
        m_IntervalsWithoutPacket = 0;
        var receive = new ReceiveState(generation, headerLength);
        m_Receive = receive;
        try
        {
            Helper.PrepareForConnecting();
        }
        catch
        {
            // Nothing was connected yet: the socket goes quietly and the caller gets the helper's error.
            lock (m_StateLock)
            {
                m_Socket = null;
                m_Generation++;
            }
            m_Receive = null;
            socket.Dispose();
            throw;
        }
        _ = ConnectAsync(socket, new IPEndPoint(ipAddress, port), receive, userData);
    }

    public void Send<T>(T packet) where T : NetworkPacket
    {
        if (packet is null) throw new FrameworkException("Packet is invalid.");
        if (Socket is null)
        {
            RecordPool.GiveBack(packet);
            ReportError(ChannelErrorCode.SendError, SocketError.NotConnected, $"Network channel '{Name}' is not connected.");
            return;
        }
        m_SendQueue.Enqueue(packet);
    }

    public void Close()
    {
        Socket? socket;
        lock (m_StateLock)
        {
            socket = m_Socket;
            if (socket is null) return;
            m_Socket = null;
            m_Generation++;
            m_Connected = false;
        }
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        socket.Close();
        m_PeerClosed = false;
        m_Sending = 0;
        var receive = m_Receive;
        m_Receive = null;
        if (receive is not null) OnClosed(receive);
        m_SendBuffer.SetLength(0);
        while (m_SendQueue.TryDequeue(out var queued)) RecordPool.GiveBack(queued);
        while (m_ReceivedPackets.TryDequeue(out var received)) RecordPool.GiveBack(received);
        m_Hub.Report(ChannelClosedEventArgs.Create(this));
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (m_PeerClosed) Close();
        if (!m_Connected) return;
        if (m_Receive is { } receive) ReceiveInUpdate(receive);
        while (m_ReceivedPackets.TryDequeue(out var packet)) Deliver(packet);
        if (!m_Connected) return;
        UpdateHeartBeat(realElapseSeconds);
        DrainSendQueue();
    }

    public void Shutdown()
    {
        m_ShutDown = true;
        Close();
    }

    /// <summary>After a successful connect, on the completion thread.</summary>
    protected abstract void OnConnected(Socket socket, ReceiveState receive);

    /// <summary>The channel's receiving in its update (the synchronous kind).</summary>
    protected virtual void ReceiveInUpdate(ReceiveState receive)
    {
    }

    /// <summary>After the socket was closed, on the main thread; the receive state of that connection is done with.</summary>
    protected virtual void OnClosed(ReceiveState receive)
    {
    }

    protected bool IsCurrent(int generation)
    {
        lock (m_StateLock) return m_Generation == generation && m_Socket is not null;
    }

    /// <summary>Takes received bytes; parses each complete header and body. False when receiving must stop (an error was reported or the connection is gone).</summary>
    protected bool OnReceived(ReceiveState receive, int count)
    {
        receive.Filled += count;
        while (receive.Filled == receive.Expected)
        {
            if (!ParsePiece(receive)) return false;
            if (receive.Expected > 0) break;
        }
        return true;
    }

    /// <summary>The peer ended the stream: a clean close between packets, a receive error inside one.</summary>
    protected void OnPeerClosed(ReceiveState receive)
    {
        if (!IsCurrent(receive.Generation)) return;
        if (receive.PendingHeader is null && receive.Filled == 0)
        {
            m_PeerClosed = true;
            return;
        }
        string where = receive.PendingHeader is null
            ? $"after {receive.Filled} of {receive.Expected} header bytes"
            : $"after {receive.Filled} of {receive.Expected} body bytes";
        ReleasePendingHeader(receive);
        ReportError(ChannelErrorCode.ReceiveError, SocketError.ConnectionReset, $"The peer closed the connection {where}.");
    }

    /// <summary>Gives back a header whose body never came (the connection ended between them).</summary>
    protected static void ReleasePendingHeader(ReceiveState receive)
    {
        var header = receive.PendingHeader;
        receive.PendingHeader = null;
        if (header is IPoolable poolable) RecordPool.GiveBack(poolable);
    }

    protected void ReportError(ChannelErrorCode code, SocketError socketError, string message)
        => m_Hub.Report(ChannelErrorEventArgs.Create(this, code, socketError, message));

    /// <summary>
    /// One connection's receiving: a header of the helper's length, then a body of the header's length, each read
    /// exactly. Owned by the thread that receives.
    /// </summary>
    protected sealed class ReceiveState(int generation, int headerLength)
    {
        public readonly int Generation = generation;
        public readonly int HeaderLength = headerLength;
        public byte[] Buffer = new byte[Math.Max(headerLength, 1024)];
        public int Expected = headerLength;
        public int Filled;
        public INetworkPacketHeader? PendingHeader;

        /// <summary>The bytes still missing from the current header or body: receive exactly into these.</summary>
        public Memory<byte> Target => Buffer.AsMemory(Filled, Expected - Filled);

        public void EnsureCapacity(int length)
        {
            if (Buffer.Length < length) Buffer = new byte[Math.Max(length, Buffer.Length * 2)];
        }
    }

    private async Task ConnectAsync(Socket socket, IPEndPoint endPoint, ReceiveState receive, object? userData)
    {
        int generation = receive.Generation;
        try
        {
            await socket.ConnectAsync(endPoint).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!IsCurrent(generation)) return;
            var code = e is SocketException se ? se.SocketErrorCode : SocketError.SocketError;
            ReportError(ChannelErrorCode.ConnectError, code, e.Message);
            return;
        }
        lock (m_StateLock)
        {
            if (m_Generation != generation || m_Socket is null) return;
            m_Connected = true;
        }
        m_Hub.Report(ChannelConnectedEventArgs.Create(this, userData));
        OnConnected(socket, receive);
    }

    private bool ParsePiece(ReceiveState receive)
    {
        object? customErrorData;
        if (receive.PendingHeader is null)
        {
            INetworkPacketHeader? header;
            try
            {
                header = Helper.DeserializePacketHeader(new MemoryStream(receive.Buffer, 0, receive.Expected, writable: false), out customErrorData);
            }
            catch (Exception e)
            {
                ReportError(ChannelErrorCode.DeserializePacketHeaderError, SocketError.Success, e.Message);
                return false;
            }
            if (customErrorData is not null) m_Hub.Report(ChannelCustomErrorEventArgs.Create(this, customErrorData));
            if (header is null)
            {
                ReportError(ChannelErrorCode.DeserializePacketHeaderError, SocketError.Success, "Packet header is invalid.");
                return false;
            }
            receive.PendingHeader = header;
            if (header.PacketLength < 0 || header.PacketLength > MaxPacketLength)
            {
                int length = header.PacketLength;
                ReleasePendingHeader(receive);
                ReportError(ChannelErrorCode.DeserializePacketHeaderError, SocketError.Success,
                    $"Packet length '{length}' is out of range (0 to {MaxPacketLength}).");
                return false;
            }
            receive.Filled = 0;
            receive.Expected = header.PacketLength;
            receive.EnsureCapacity(receive.Expected);
            return true;
        }

        var packetHeader = receive.PendingHeader;
        receive.PendingHeader = null;
        int bodyLength = receive.Expected;
        receive.Filled = 0;
        receive.Expected = receive.HeaderLength;
        NetworkPacket? packet;
        try
        {
            packet = Helper.DeserializePacket(packetHeader, new MemoryStream(receive.Buffer, 0, bodyLength, writable: false), out customErrorData);
        }
        catch (Exception e)
        {
            ReportError(ChannelErrorCode.DeserializePacketError, SocketError.Success, e.Message);
            return false;
        }
        if (customErrorData is not null) m_Hub.Report(ChannelCustomErrorEventArgs.Create(this, customErrorData));
        if (packet is null) return true;
        lock (m_StateLock)
        {
            // A close drains the queue after moving the generation on, so nothing stale waits for the next connection.
            if (m_Generation == receive.Generation && m_Socket is not null)
            {
                m_ReceivedPackets.Enqueue(packet);
                return true;
            }
        }
        RecordPool.GiveBack(packet);
        return false;
    }

    private void Deliver(NetworkPacket packet)
    {
        m_IntervalsWithoutPacket = 0;
        try
        {
            if (m_Handlers.TryGetValue(packet.Id, out var handler)) handler.Handle(this, packet);
            else Logger.Warning("Network channel '{0}' has no handler for packet id '{1}'.", Name, packet.Id);
        }
        catch (Exception e)
        {
            Logger.Error("Network channel '{0}' handler for packet id '{1}' failed with exception '{2}'.", Name, packet.Id, e);
        }
        finally
        {
            RecordPool.GiveBack(packet);
        }
    }

    private void UpdateHeartBeat(float realElapseSeconds)
    {
        if (HeartBeatInterval <= 0f) return;
        m_HeartBeatElapseSeconds += realElapseSeconds;
        if (m_HeartBeatElapseSeconds < HeartBeatInterval) return;
        m_HeartBeatElapseSeconds = 0f;
        int missed = m_IntervalsWithoutPacket;
        // Only a heart-beat that went out counts towards a miss.
        if (!Helper.SendHeartBeat()) return;
        m_IntervalsWithoutPacket++;
        if (missed > 0) m_Hub.Report(ChannelMissedHeartBeatEventArgs.Create(this, missed));
    }

    private void DrainSendQueue()
    {
        while (m_SendQueue.TryDequeue(out var packet))
        {
            m_SendBuffer.Position = m_SendBuffer.Length;
            bool serialized;
            try
            {
                serialized = Helper.Serialize(packet, m_SendBuffer);
            }
            catch (Exception e)
            {
                // Past its checks the helper owns the packet, also when it throws.
                ReportError(ChannelErrorCode.SerializeError, SocketError.Success, e.Message);
                return;
            }
            if (!serialized)
            {
                RecordPool.GiveBack(packet);
                ReportError(ChannelErrorCode.SerializeError, SocketError.Success, "Serialized packet failure.");
                return;
            }
        }
        if (m_SendBuffer.Length == 0 || Interlocked.CompareExchange(ref m_Sending, 1, 0) != 0) return;
        Socket? socket;
        int generation;
        lock (m_StateLock)
        {
            socket = m_Socket;
            generation = m_Generation;
        }
        if (socket is null)
        {
            m_Sending = 0;
            return;
        }
        var bytes = m_SendBuffer.ToArray();
        m_SendBuffer.SetLength(0);
        _ = SendAsync(socket, bytes, generation);
    }

    private async Task SendAsync(Socket socket, byte[] bytes, int generation)
    {
        int sent = 0;
        try
        {
            while (sent < bytes.Length)
                sent += await socket.SendAsync(bytes.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!IsCurrent(generation)) return;
            var code = e is SocketException se ? se.SocketErrorCode : SocketError.SocketError;
            ReportError(ChannelErrorCode.SendError, code, e.Message);
            return;
        }
        finally
        {
            if (IsCurrent(generation)) Interlocked.Exchange(ref m_Sending, 0);
        }
    }
}
