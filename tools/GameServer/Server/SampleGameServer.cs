/*
 * Runs a loopback TCP server. The accept loop wraps each socket in a Connection, whose RunAsync
 * reads and answers frames one by one while a clock loop may write to the same socket. Replies,
 * clock packets and broadcasts all pass through Connection.SendAsync, whose lock keeps frames from
 * mixing. Cancelling m_Stop ends the accept loop and, through linked tokens, the connections; a
 * connection leaves m_Connections when its reading ends.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using ProtoBuf;

namespace LaunchShell.GameServer;

/// <summary>What the server does; the defaults are the demo's.</summary>
public sealed record GameServerOptions
{
    /// <summary>0 lets the system pick a free port (tests).</summary>
    public int Port { get; init; }

    /// <summary>Answer each client heart-beat with a server heart-beat; off makes a silent server.</summary>
    public bool AnswerHeartBeats { get; init; } = true;

    /// <summary>How often each client gets the server clock; zero sends none.</summary>
    public TimeSpan ClockInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The clock's timer ticks at most once a millisecond.</summary>
    public static readonly TimeSpan MinClockInterval = TimeSpan.FromMilliseconds(1);

    /// <summary>
    /// Both limits are inclusive, and apply in IsClockInterval as well as in the server's
    /// constructor.
    /// </summary>
    public static readonly TimeSpan MaxClockInterval = TimeSpan.FromDays(1);

    /// <summary>Whether a clock of this many seconds can be kept: 0 (none), or from the least to the most interval.</summary>
    public static bool IsClockInterval(double seconds)
        => seconds == 0 || (seconds >= MinClockInterval.TotalSeconds && seconds <= MaxClockInterval.TotalSeconds);

    /// <summary>Receives one line per thing the server does.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>A frame a client sent, as the server read it.</summary>
public readonly record struct ReceivedFrame(int ConnectionId, int Id, byte[] Message);

/// <summary>
/// The sample game's server: listens on 127.0.0.1 only, answers heart-beats, greets a client that says hello and
/// sends it the server clock. A client that breaks the framing is logged and disconnected.
/// </summary>
public sealed class SampleGameServer : IAsyncDisposable
{
    private readonly GameServerOptions m_Options;
    private readonly TcpListener m_Listener;
    /// <summary>
    /// Cancelled by DisposeAsync; the accept loop watches it directly, each connection through a
    /// token linked to it.
    /// </summary>
    private readonly CancellationTokenSource m_Stop = new();
    /// <summary>
    /// By connection id. The accept loop adds, the connection's own RunAsync removes, and the
    /// public methods read from other threads, hence the concurrent type.
    /// </summary>
    private readonly ConcurrentDictionary<int, Connection> m_Connections = new();
    private readonly ConcurrentQueue<ReceivedFrame> m_Received = new();
    private readonly Task m_AcceptLoop;
    /// <summary>
    /// Incremented before use, so the first client is number 1.
    /// </summary>
    private int m_NextConnectionId;

    private SampleGameServer(GameServerOptions options)
    {
        // Checked here: a clock the timer cannot keep would otherwise fail inside each connection, unseen.
        if (options.ClockInterval != TimeSpan.Zero && (options.ClockInterval < GameServerOptions.MinClockInterval || options.ClockInterval > GameServerOptions.MaxClockInterval))
            throw new ArgumentOutOfRangeException(nameof(options), options.ClockInterval,
                $"The clock interval is zero (no clock) or from {GameServerOptions.MinClockInterval} to {GameServerOptions.MaxClockInterval}.");
        m_Options = options;
        m_Listener = new TcpListener(IPAddress.Loopback, options.Port);
        m_Listener.Start();
        // Read after Start, because a requested port of 0 is replaced by the real one only when
        // the socket is bound.
        EndPoint = (IPEndPoint)m_Listener.LocalEndpoint;
        // Started last, since the loop uses the listener and the options set above.
        m_AcceptLoop = AcceptLoopAsync();
    }

    /// <summary>Starts listening at once; the port is taken when this returns.</summary>
    public static SampleGameServer Start(GameServerOptions? options = null) => new(options ?? new GameServerOptions());

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>
    /// Falls only once a connection's read loop has ended, so it can lag a little behind
    /// DisconnectAll.
    /// </summary>
    public int ConnectionCount => m_Connections.Count;

    /// <summary>Every frame received so far, in order.</summary>
    public ReceivedFrame[] Received => m_Received.ToArray();

    /// <summary>Sends a packet of the sample protocol to every connected client.</summary>
    public Task SendToAllAsync<T>(int id, T message) => SendRawToAllAsync(GameWire.Frame(id, Encode(message)));

    /// <summary>Sends bytes as they are to every connected client (tests write broken frames this way).</summary>
    public async Task SendRawToAllAsync(byte[] bytes)
    {
        // Goes from client to client in turn. A send that fails closes that client inside
        // SendAsync and does not throw, so the clients after it still get the bytes.
        foreach (var connection in m_Connections.Values) await connection.SendAsync(bytes).ConfigureAwait(false);
    }

    /// <summary>Closes every client connection; the server goes on listening.</summary>
    public void DisconnectAll()
    {
        // Only closes the sockets; each entry is removed by its RunAsync when the pending read
        // ends.
        foreach (var connection in m_Connections.Values) connection.Close();
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled first, so the accept loop finds its token set when the listener stops, and
        // returns.
        m_Stop.Cancel();
        m_Listener.Stop();
        DisconnectAll();
        try { await m_AcceptLoop.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        m_Stop.Dispose();
    }

    /// <summary>Waits until the token is cancelled (the command's Ctrl+C).</summary>
    public static async Task WaitAsync(CancellationToken token)
    {
        // An infinite delay can end only through the token; catching the cancellation lets the
        // command finish as a normal stop.
        try { await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// The result has to fit into a frame: of the 127 bytes a body may have, the length prefix
    /// takes 4, which leaves 123. GameWire.Frame throws beyond that.
    /// </summary>
    internal static byte[] Encode<T>(T message)
    {
        var stream = new MemoryStream();
        Serializer.Serialize(stream, message);
        return stream.ToArray();
    }

    /// <summary>
    /// Called from the accept loop and from connections, so the delegate can be invoked on several
    /// threads at once.
    /// </summary>
    private void Log(string line) => m_Options.Log?.Invoke(line);

    private async Task AcceptLoopAsync()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await m_Listener.AcceptSocketAsync(m_Stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Cancelling the token or stopping the listener surfaces as one of these
                // exceptions, so they end the loop without an error.
                return;
            }
            // Frames are at most 131 bytes; without this the system could hold such small writes
            // back to join them.
            socket.NoDelay = true;
            var connection = new Connection(this, Interlocked.Increment(ref m_NextConnectionId), socket);
            // Has to come before RunAsync: if the client were gone at once, the removal would run
            // before the entry was added and the entry would stay.
            m_Connections[connection.Id] = connection;
            Log($"Client {connection.Id} connected from {socket.RemoteEndPoint}.");
            // Not awaited, so the next client can be accepted while this one is served.
            _ = connection.RunAsync(m_Stop.Token);
        }
    }

    /// <summary>
    /// One client's socket with its read loop and clock loop. It is over when the read loop
    /// returns, whatever the reason.
    /// </summary>
    private sealed class Connection(SampleGameServer server, int id, Socket socket)
    {
        private readonly SemaphoreSlim m_WriteLock = new(1, 1);
        /// <summary>
        /// 0 while open, 1 once closed; an int so that Interlocked.Exchange can set and test it in
        /// one step.
        /// </summary>
        private int m_Closed;

        public int Id => id;

        public async Task RunAsync(CancellationToken stop)
        {
            // Cancelled by the server's stop or, below, by the end of reading; without the latter
            // the clock would tick on for a client that has left.
            using var life = CancellationTokenSource.CreateLinkedTokenSource(stop);
            // A finished task stands in when there is no clock, so the finally block can await
            // either.
            var clock = server.m_Options.ClockInterval > TimeSpan.Zero ? ClockLoopAsync(life.Token) : Task.CompletedTask;
            try
            {
                await ReadLoopAsync(life.Token).ConfigureAwait(false);
            }
            finally
            {
                life.Cancel();
                try { await clock.ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                Close();
                server.m_Connections.TryRemove(id, out _);
                server.Log($"Client {id} disconnected.");
            }
        }

        /// <summary>
        /// Does not report failure: on a closed connection the bytes are dropped, and a socket
        /// error closes it.
        /// </summary>
        public async Task SendAsync(byte[] bytes)
        {
            await m_WriteLock.WaitAsync().ConfigureAwait(false);
            try
            {
                // Tested inside the lock, as the connection may have been closed while this call
                // waited its turn.
                if (Volatile.Read(ref m_Closed) != 0) return;
                await socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Close();
            }
            finally
            {
                m_WriteLock.Release();
            }
        }

        /// <summary>
        /// Several paths may call this; only the first finds 0 and goes on. Closing the socket also
        /// ends a receive in progress, which is how the read loop learns of it.
        /// </summary>
        public void Close()
        {
            if (Interlocked.Exchange(ref m_Closed, 1) != 0) return;
            // Shutdown throws when the peer is already gone; that is ignored so that Close still
            // runs.
            try { socket.Shutdown(SocketShutdown.Both); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            socket.Close();
        }

        /// <summary>
        /// Each return here disconnects the client, because RunAsync closes the socket afterwards.
        /// </summary>
        private async Task ReadLoopAsync(CancellationToken token)
        {
            var header = new byte[GameWire.HeaderLength];
            // Reused for each frame. TryReadHeader lets no packet length above MaxValue through,
            // so the slice below fits.
            var body = new byte[GameWire.MaxValue];
            while (!token.IsCancellationRequested)
            {
                if (!await ReadExactlyAsync(header, token).ConfigureAwait(false)) return;
                if (!GameWire.TryReadHeader(header, out int packetId, out int packetLength, out string error))
                {
                    server.Log($"Client {id} sent a bad header {Convert.ToHexString(header)}: {error} Disconnecting.");
                    return;
                }
                // The packet length counts the prefix: a 5-byte message arrives with length 9, 4
                // bytes of prefix and 5 of message.
                var bodyBytes = body.AsMemory(0, packetLength);
                if (!await ReadExactlyAsync(bodyBytes, token).ConfigureAwait(false))
                {
                    server.Log($"Client {id} closed in the middle of packet {packetId}.");
                    return;
                }
                if (!GameWire.TryReadBody(bodyBytes.Span, out var message, out error))
                {
                    server.Log($"Client {id} sent a bad body for packet {packetId}: {error} Disconnecting.");
                    return;
                }
                // Copied, since the next frame overwrites the buffer. It is queued before
                // handling, so Received also shows messages that then fail to parse.
                server.m_Received.Enqueue(new ReceivedFrame(id, packetId, message.ToArray()));
                try
                {
                    // Awaited before the next read, so replies go out in the order of the
                    // requests.
                    await HandleAsync(packetId, message.ToArray()).ConfigureAwait(false);
                }
                catch (Exception e) when (e is ProtoException or EndOfStreamException or InvalidOperationException)
                {
                    server.Log($"Client {id} sent a message that does not parse as packet {packetId}: {e.Message} Disconnecting.");
                    return;
                }
            }
        }

        private async Task HandleAsync(int packetId, byte[] message)
        {
            switch (packetId)
            {
                case SamplePacketIds.CSHeartBeat:
                    if (!server.m_Options.AnswerHeartBeats) return;
                    // An empty message still has its prefix, so this frame is 8 bytes with a
                    // packet length of 4.
                    await SendAsync(GameWire.Frame(SamplePacketIds.SCHeartBeat, ReadOnlySpan<byte>.Empty)).ConfigureAwait(false);
                    break;
                case SamplePacketIds.CSHello:
                    var hello = Serializer.Deserialize<HelloMessage>(new ReadOnlyMemory<byte>(message));
                    // A missing, empty or blank edition counts as "unnamed"; otherwise outer
                    // blanks go.
                    string edition = string.IsNullOrWhiteSpace(hello.Edition) ? "unnamed" : hello.Edition.Trim();
                    if (edition.Length > 40) edition = edition[..40];
                    server.Log($"Client {id} says hello ({edition} edition).");
                    await SendAsync(GameWire.Frame(SamplePacketIds.SCGreeting,
                        Encode(new GreetingMessage { Text = $"Welcome, {edition} edition!" }))).ConfigureAwait(false);
                    break;
                default:
                    // An unknown id in a well-formed frame is only logged; the connection stays
                    // open, unlike after a framing error.
                    server.Log($"Client {id} sent packet {packetId}, which this server does not know.");
                    break;
            }
        }

        /// <summary>
        /// Runs only for an interval above zero, which PeriodicTimer needs. The first clock goes
        /// out one interval after connecting, with Tick 1. Cancelling the token makes the wait
        /// throw, and RunAsync catches that.
        /// </summary>
        private async Task ClockLoopAsync(CancellationToken token)
        {
            using var timer = new PeriodicTimer(server.m_Options.ClockInterval);
            int tick = 0;
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
            {
                var clock = new ServerClockMessage { UnixMilliseconds = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Tick = ++tick };
                await SendAsync(GameWire.Frame(SamplePacketIds.SCServerClock, Encode(clock))).ConfigureAwait(false);
            }
        }

        /// <summary>
        /// TCP may hand over a frame in pieces, so this receives until the buffer is full: a header
        /// arriving as 1 and then 3 bytes moves filled from 0 to 1 to 4. False stands for a closed
        /// peer, a socket error and cancellation alike.
        /// </summary>
        private async Task<bool> ReadExactlyAsync(Memory<byte> buffer, CancellationToken token)
        {
            int filled = 0;
            while (filled < buffer.Length)
            {
                int count;
                try
                {
                    count = await socket.ReceiveAsync(buffer[filled..], SocketFlags.None, token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
                {
                    return false;
                }
                // Zero bytes received means the peer has finished sending.
                if (count == 0) return false;
                filled += count;
            }
            return true;
        }
    }
}
