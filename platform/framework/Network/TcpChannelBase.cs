using System.Buffers;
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
    // The generation of the connection whose peer ended the stream (0: none), so a mark that lands after a close
    // and a reconnect cannot close the next connection.
    private int m_PeerClosedGeneration;
    // Completed when the main thread has taken received packets; the receiving thread waits on it while the queue is full.
    private TaskCompletionSource? m_ReceiveResume;
    // A receiving error held back until the packets received before it have reached their handlers.
    private DeferredError? m_DeferredReceiveError;
    private int m_Sending;
    private bool m_ShutDown;
    private float m_HeartBeatElapseSeconds;
    private int m_IntervalsWithoutPacket;

    private ReceiveState? m_Receive;
    // Kept between connects: a retry to the same server makes no new end point nor connect state.
    private IPEndPoint? m_EndPoint;
    private ConnectArgs? m_IdleConnectArgs;
    // The receive state of a connect that failed: no thread holds it any more, so the next connect takes it.
    private ReceiveState? m_SpareReceive;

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

    /// <summary>Received packets waiting for the main thread at most: receiving pauses while this many wait.</summary>
    public int MaxQueuedPackets { get; set; } = 1024;

    /// <summary>Received packets that one update hands to their handlers at most; the rest wait for the next update.</summary>
    public int MaxPacketsPerUpdate { get; set; } = 256;

    /// <summary>
    /// Test seam: when set, it is handed the mark of a clean peer close and must run it; it is called on the
    /// receiving thread after the generation check, so a test can put a close and a reconnect in between.
    /// </summary>
    internal Action<Action>? PeerClosedMarkSeam { get; set; }

    /// <summary>
    /// Test seam: run by the update between its look for the peer's close and its look at the received queue, so a
    /// test can have the receiving side queue a packet and end in between.
    /// </summary>
    internal Action? UpdateLookSeam { get; set; }

    /// <summary>Whether a receiving error waits behind received packets (tests).</summary>
    internal bool HoldsReceiveError => Volatile.Read(ref m_DeferredReceiveError) is not null;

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
        Volatile.Write(ref m_PeerClosedGeneration, 0);
        // Counted afresh for each connection, before any completion can mark it connected.
        m_HeartBeatElapseSeconds = 0f;
        m_IntervalsWithoutPacket = 0;
        var receive = m_SpareReceive is { } spare && spare.HeaderLength == headerLength ? spare.Renew(generation) : new ReceiveState(generation, headerLength);
        m_SpareReceive = null;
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
        StartConnect(socket, EndPointOf(ipAddress, port), receive, userData);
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
        TaskCompletionSource? resume;
        lock (m_StateLock)
        {
            socket = m_Socket;
            if (socket is null) return;
            m_Socket = null;
            m_Generation++;
            m_Connected = false;
            resume = m_ReceiveResume;
            m_ReceiveResume = null;
            m_DeferredReceiveError = null;
        }
        // A receiving thread waiting for room wakes, finds its connection gone and ends.
        resume?.TrySetResult();
        // A socket that never connected has nothing to shut down; it would only say so with an exception.
        if (socket.Connected)
        {
            try { socket.Shutdown(SocketShutdown.Both); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
        socket.Close();
        Volatile.Write(ref m_PeerClosedGeneration, 0);
        m_Sending = 0;
        var receive = m_Receive;
        m_Receive = null;
        if (receive is not null)
        {
            OnClosed(receive);
            if (receive.ConnectFailed) m_SpareReceive = receive;
        }
        m_SendBuffer.SetLength(0);
        while (m_SendQueue.TryDequeue(out var queued)) RecordPool.GiveBack(queued);
        while (m_ReceivedPackets.TryDequeue(out var received)) RecordPool.GiveBack(received);
        m_Hub.Report(ChannelClosedEventArgs.Create(this));
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (!m_Connected) return;
        if (m_Receive is { } receive) ReceiveInUpdate(receive);
        DeliverReceived();
        if (!m_Connected) return;
        // What the peer sent before it ended the stream or broke it reaches the handlers first. The close mark is
        // read before the queue: the receiving side queues its packets before it marks the close.
        bool peerClosed = PeerHasClosed();
        UpdateLookSeam?.Invoke();
        bool drained = ReportDeferredReceiveErrorOnceDrained();
        if (peerClosed)
        {
            if (drained) Close();
            return;
        }
        UpdateHeartBeat(realElapseSeconds);
        DrainSendQueue();
    }

    public void Shutdown()
    {
        m_ShutDown = true;
        Close();
        Interlocked.Exchange(ref m_IdleConnectArgs, null)?.Dispose();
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

    /// <summary>True while as many received packets wait for the main thread as <see cref="MaxQueuedPackets"/> allows.</summary>
    protected bool IsReceiveQueueFull => m_ReceivedPackets.Count >= Math.Max(1, MaxQueuedPackets);

    /// <summary>
    /// Waits while the receive queue is full, so a peer that sends faster than the updates take its packets is held
    /// back by the transport instead of filling memory. False when the connection ended meanwhile.
    /// </summary>
    protected async ValueTask<bool> WaitForQueueRoomAsync(int generation)
    {
        while (IsReceiveQueueFull)
        {
            Task resume;
            lock (m_StateLock)
            {
                if (m_Generation != generation || m_Socket is null) return false;
                if (!IsReceiveQueueFull) break;
                m_ReceiveResume ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                resume = m_ReceiveResume.Task;
            }
            await resume.ConfigureAwait(false);
        }
        return true;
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
            if (PeerClosedMarkSeam is { } seam) seam(MarkPeerClosedAction(receive));
            else MarkPeerClosed(receive);
            return;
        }
        string where = receive.PendingHeader is null
            ? $"after {receive.Filled} of {receive.Expected} header bytes"
            : $"after {receive.Filled} of {receive.Expected} body bytes";
        ReleasePendingHeader(receive);
        ReportReceiveError(receive, ChannelErrorCode.ReceiveError, SocketError.ConnectionReset, $"The peer closed the connection {where}.");
    }

    private void MarkPeerClosed(ReceiveState receive) => Volatile.Write(ref m_PeerClosedGeneration, receive.Generation);

    private bool PeerHasClosed()
    {
        int generation = Volatile.Read(ref m_PeerClosedGeneration);
        return generation != 0 && IsCurrent(generation);
    }

    private Action MarkPeerClosedAction(ReceiveState receive) => () => MarkPeerClosed(receive);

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
    /// An error that ends receiving on the connection: reported at once, or, while packets received before it still
    /// wait in the queue, by the update that has handed the last of them over. Nothing for a connection already gone.
    /// </summary>
    protected void ReportReceiveError(ReceiveState receive, ChannelErrorCode code, SocketError socketError, string message)
    {
        lock (m_StateLock)
        {
            if (m_Generation != receive.Generation || m_Socket is null) return;
            if (!m_ReceivedPackets.IsEmpty)
            {
                m_DeferredReceiveError = new DeferredError(receive.Generation, code, socketError, message);
                return;
            }
        }
        ReportError(code, socketError, message);
    }

    /// <summary>
    /// Whether no received packet waits; if none does, reports a receiving error held back behind them. The queue is
    /// looked at under the lock the error was held under, so packets queued before it are seen.
    /// </summary>
    private bool ReportDeferredReceiveErrorOnceDrained()
    {
        if (Volatile.Read(ref m_DeferredReceiveError) is null) return m_ReceivedPackets.IsEmpty;
        DeferredError? error;
        lock (m_StateLock)
        {
            if (!m_ReceivedPackets.IsEmpty) return false;
            error = m_DeferredReceiveError;
            m_DeferredReceiveError = null;
            if (error is null || error.Generation != m_Generation || m_Socket is null) return true;
        }
        ReportError(error.Code, error.SocketError, error.Message);
        return true;
    }

    private sealed record DeferredError(int Generation, ChannelErrorCode Code, SocketError SocketError, string Message);

    /// <summary>
    /// One connection's receiving: a header of the helper's length, then a body of the header's length, each read
    /// exactly. Owned by the thread that receives.
    /// </summary>
    protected sealed class ReceiveState(int generation, int headerLength)
    {
        public int Generation { get; private set; } = generation;
        public readonly int HeaderLength = headerLength;

        /// <summary>
        /// Set by the connect's completion as its last touch of this state when the connect failed: nothing received
        /// into it and nothing holds it, so a later connect may renew it.
        /// </summary>
        public volatile bool ConnectFailed;
        // Made at the first receive: a connect that fails (a retry to an absent server) never needs it.
        public byte[] Buffer = [];
        public int Expected = headerLength;
        public int Filled;
        public INetworkPacketHeader? PendingHeader;

        /// <summary>The bytes still missing from the current header or body: receive exactly into these.</summary>
        public Memory<byte> Target
        {
            get
            {
                EnsureCapacity(Expected);
                return Buffer.AsMemory(Filled, Expected - Filled);
            }
        }

        private PieceStream? m_Piece;

        /// <summary>The first bytes of the buffer as a stream for the helper; the same stream each time.</summary>
        public Stream Piece(int length) => (m_Piece ??= new PieceStream()).Reset(Buffer, length);

        /// <summary>For the next connection, once <see cref="ConnectFailed"/>: as made new, keeping its buffer.</summary>
        public ReceiveState Renew(int generation)
        {
            Generation = generation;
            Expected = HeaderLength;
            Filled = 0;
            PendingHeader = null;
            ConnectFailed = false;
            return this;
        }

        public void EnsureCapacity(int length)
        {
            if (Buffer.Length < length) Buffer = new byte[Math.Max(Math.Max(length, Buffer.Length * 2), Math.Max(HeaderLength, 1024))];
        }
    }

    private IPEndPoint EndPointOf(IPAddress ipAddress, int port)
    {
        if (m_EndPoint is { } last && last.Port == port && last.Address.Equals(ipAddress)) return last;
        var endPoint = new IPEndPoint(ipAddress, port);
        m_EndPoint = endPoint;
        return endPoint;
    }

    private void StartConnect(Socket socket, IPEndPoint endPoint, ReceiveState receive, object? userData)
    {
        // The connect state of an earlier attempt, unless that one is still finishing (a connect right after a close).
        var args = Interlocked.Exchange(ref m_IdleConnectArgs, null) ?? new ConnectArgs(this);
        args.RemoteEndPoint = endPoint;
        args.Target = socket;
        args.Receive = receive;
        args.State = userData;
        bool pending;
        try
        {
            pending = socket.ConnectAsync(args);
        }
        catch (Exception e)
        {
            ParkConnectArgs(args);
            if (IsCurrent(receive.Generation))
            {
                var code = e is SocketException se ? se.SocketErrorCode : SocketError.SocketError;
                ReportError(ChannelErrorCode.ConnectError, code, e.Message);
            }
            receive.ConnectFailed = true;
            return;
        }
        if (!pending) OnConnectDone(args);
    }

    private void ParkConnectArgs(ConnectArgs args)
    {
        args.Target = null;
        args.Receive = null;
        args.State = null;
        if (Interlocked.CompareExchange(ref m_IdleConnectArgs, args, null) is not null || m_ShutDown) args.Dispose();
    }

    /// <summary>Where the connect ends: on a completion thread, or at once on the caller's.</summary>
    private void OnConnectDone(ConnectArgs args)
    {
        var receive = args.Receive!;
        var userData = args.State;
        var socket = args.Target!;
        var error = args.SocketError;
        ParkConnectArgs(args);
        int generation = receive.Generation;
        if (error != SocketError.Success)
        {
            if (IsCurrent(generation)) ReportError(ChannelErrorCode.ConnectError, error, ErrorText(error));
            receive.ConnectFailed = true;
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

    private static readonly ConcurrentDictionary<SocketError, string> s_ErrorTexts = new();

    /// <summary>The message of the socket exception a failed connect would throw, made once per code.</summary>
    internal static string ErrorText(SocketError code) => s_ErrorTexts.GetOrAdd(code, static c => new SocketException((int)c).Message);

    /// <summary>A connect's state, reused by the channel's next connect once this one has ended.</summary>
    private sealed class ConnectArgs(TcpChannelBase channel) : SocketAsyncEventArgs
    {
        public Socket? Target;
        public ReceiveState? Receive;
        public object? State;

        protected override void OnCompleted(SocketAsyncEventArgs e) => channel.OnConnectDone(this);
    }

    private bool ParsePiece(ReceiveState receive)
    {
        object? customErrorData;
        if (receive.PendingHeader is null)
        {
            INetworkPacketHeader? header;
            try
            {
                header = Helper.DeserializePacketHeader(receive.Piece(receive.Expected), out customErrorData);
            }
            catch (Exception e)
            {
                ReportReceiveError(receive, ChannelErrorCode.DeserializePacketHeaderError, SocketError.Success, e.Message);
                return false;
            }
            if (customErrorData is not null) ReportCustomError(receive, customErrorData);
            if (header is null)
            {
                ReportReceiveError(receive, ChannelErrorCode.DeserializePacketHeaderError, SocketError.Success, "Packet header is invalid.");
                return false;
            }
            receive.PendingHeader = header;
            if (header.PacketLength < 0 || header.PacketLength > MaxPacketLength)
            {
                int length = header.PacketLength;
                ReleasePendingHeader(receive);
                ReportReceiveError(receive, ChannelErrorCode.DeserializePacketHeaderError, SocketError.Success,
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
            packet = Helper.DeserializePacket(packetHeader, receive.Piece(bodyLength), out customErrorData);
        }
        catch (Exception e)
        {
            ReportReceiveError(receive, ChannelErrorCode.DeserializePacketError, SocketError.Success, e.Message);
            return false;
        }
        if (customErrorData is not null) ReportCustomError(receive, customErrorData);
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

    /// <summary>A helper's custom error while parsing: nothing for a connection closed while the helper parsed.</summary>
    private void ReportCustomError(ReceiveState receive, object customErrorData)
    {
        if (IsCurrent(receive.Generation)) m_Hub.Report(ChannelCustomErrorEventArgs.Create(this, customErrorData));
    }

    /// <summary>Hands at most <see cref="MaxPacketsPerUpdate"/> received packets to their handlers, in arrival order.</summary>
    private void DeliverReceived()
    {
        int limit = Math.Max(1, MaxPacketsPerUpdate);
        for (int i = 0; i < limit && m_ReceivedPackets.TryDequeue(out var packet); i++) Deliver(packet);
        // Checked every update, also when nothing was taken, so a wait that began just after a take ends at the next.
        if (Volatile.Read(ref m_ReceiveResume) is null) return;
        TaskCompletionSource? resume;
        lock (m_StateLock)
        {
            resume = m_ReceiveResume;
            m_ReceiveResume = null;
        }
        resume?.TrySetResult();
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
        // Rented: one send is out at a time, and its bytes go back to the pool once it is done.
        int length = (int)m_SendBuffer.Length;
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        m_SendBuffer.GetBuffer().AsSpan(0, length).CopyTo(bytes);
        m_SendBuffer.SetLength(0);
        _ = SendAsync(socket, bytes, length, generation);
    }

    private async Task SendAsync(Socket socket, byte[] bytes, int length, int generation)
    {
        int sent = 0;
        try
        {
            while (sent < length)
                sent += await socket.SendAsync(bytes.AsMemory(sent, length - sent), SocketFlags.None).ConfigureAwait(false);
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
            ArrayPool<byte>.Shared.Return(bytes);
            if (IsCurrent(generation)) Interlocked.Exchange(ref m_Sending, 0);
        }
    }
}
