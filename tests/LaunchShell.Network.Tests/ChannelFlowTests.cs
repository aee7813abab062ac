using System.Buffers.Binary;
using System.Net;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Network;
using LaunchShell.Framework.Pooling;
using ProtoBuf;

namespace LaunchShell.Network.Tests;

/// <summary>
/// How received packets flow from the socket to the handlers under pressure: a server that floods, a server that
/// closes right after its packets, and a peer close that races a reconnect. Real server sockets on 127.0.0.1.
/// </summary>
public sealed class ChannelFlowTests : NetworkFixture
{
    private static readonly byte[] ServerHeartBeat = { 0x08, 0x02, 0x10, 0x04, 0, 0, 0, 0 };
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly LoopbackPeer m_Peer = new();

    public override void Dispose()
    {
        m_Peer.Dispose();
        base.Dispose();
    }

    /// <summary>Probe frames numbered from 0, one after another as a server writes them.</summary>
    private static byte[] ProbeFrames(int count)
    {
        var stream = new MemoryStream();
        var message = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        for (int i = 0; i < count; i++)
        {
            message.SetLength(0);
            Serializer.Serialize(message, new SCProbe { Number = i });
            head[0] = 0x08;
            head[1] = 21;
            head[2] = 0x10;
            head[3] = (byte)(4 + message.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(head[4..], (uint)message.Length);
            stream.Write(head);
            message.WriteTo(stream);
        }
        return stream.ToArray();
    }

    private TcpChannelBase Connect(ChannelServiceKind kind)
    {
        SCProbeHandler.Received.Clear();
        var helper = new NetworkChannelHelper();
        helper.AddPacketAssembly(typeof(SCProbe).Assembly);
        var channel = CreateChannel(kind, helper);
        channel.Connect(IPAddress.Loopback, m_Peer.Port);
        WaitFor(() => channel.Connected, "the connection");
        _ = m_Peer.Socket;
        return (TcpChannelBase)channel;
    }

    private static int[] ReceivedNumbers()
    {
        lock (SCProbeHandler.Received) return SCProbeHandler.Received.Select(r => r.Number).ToArray();
    }

    private static int ReceivedCount()
    {
        lock (SCProbeHandler.Received) return SCProbeHandler.Received.Count;
    }

    private static int ProbesInUse => RecordPool.GetCounters<SCProbe>().InUse;

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void AFloodingServerIsReadOnlyAsFastAsUpdatesTakeItsPacketsAndEveryPacketArrivesInOrder(ChannelServiceKind kind)
    {
        var channel = Connect(kind);
        int bound = channel.MaxQueuedPackets;
        int cap = channel.MaxPacketsPerUpdate;
        Assert.True(cap < bound);
        const int total = 20_000;
        var frames = ProbeFrames(total);
        // Blocks while the client reads nothing: TCP holds the server back once the buffers are full.
        int sent = 0;
        using var flooded = new ManualResetEventSlim();
        var server = m_Peer.Socket;
        new Thread(() =>
        {
            sent = server.Send(frames);
            flooded.Set();
        }) { IsBackground = true }.Start();

        if (kind == ChannelServiceKind.Tcp)
        {
            // No update runs: the receiving thread fills the queue up to its bound and then waits.
            Assert.True(SpinWait.SpinUntil(() => ProbesInUse >= bound, Patience), $"the queue to fill; {ProbesInUse} in use");
            Assert.InRange(ProbesInUse, bound, bound + 1);
        }

        var perUpdate = new List<int>();
        int before = 0;
        int mostInUse = 0;
        WaitFor(() =>
        {
            int now = ReceivedCount();
            perUpdate.Add(now - before);
            before = now;
            mostInUse = Math.Max(mostInUse, ProbesInUse);
            return now >= total;
        }, "every flooded packet");

        Assert.True(flooded.Wait(Patience));
        Assert.Equal(frames.Length, sent);
        Assert.Equal(Enumerable.Range(0, total), ReceivedNumbers());
        // Each update hands over at most its share, and the packets waiting (plus one being parsed) stay bounded.
        Assert.Equal(cap, perUpdate.Max());
        Assert.InRange(mostInUse, 0, bound + 1);
        Assert.True(channel.Connected);
        // The test assembly's own duplicate packet id is the one warning expected.
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning && !e.Text.StartsWith("Already exist packet type", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains("error, error code"));
        AssertNoneInUse(typeof(SCProbe), typeof(SCPacketHeader));
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void PacketsThatArriveRightBeforeThePeerClosesAreAllHandledBeforeTheChannelCloses(ChannelServiceKind kind)
    {
        var channel = Connect(kind);
        using var marked = new ManualResetEventSlim();
        channel.PeerClosedMarkSeam = mark =>
        {
            mark();
            marked.Set();
        };
        int count = channel.MaxPacketsPerUpdate + 44;
        m_Peer.Write(ProbeFrames(count));
        m_Peer.CloseClientConnection();
        // The asynchronous kind parses all of them and sees the end of the stream before any update runs.
        if (kind == ChannelServiceKind.Tcp) Assert.True(marked.Wait(Patience), "the peer close to be noticed");

        WaitFor(() => Logged("Network channel 'game' closed."), "the close");
        Assert.True(marked.IsSet);
        Assert.Equal(Enumerable.Range(0, count), ReceivedNumbers());
        Assert.False(channel.Connected);
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains("error, error code"));
        AssertNoneInUse(typeof(SCProbe), typeof(SCPacketHeader));
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void PacketsThatArriveBeforeACorruptHeaderAreAllHandledBeforeTheErrorClosesTheChannel(ChannelServiceKind kind)
    {
        var channel = Connect(kind);
        int count = channel.MaxPacketsPerUpdate + 44;
        // A header announcing more body bytes than the header form allows ends receiving.
        m_Peer.Write(ProbeFrames(count).Concat(new byte[] { 0x10, 0x80, 0x80, 0x01 }).ToArray());
        if (kind == ChannelServiceKind.Tcp)
            Assert.True(SpinWait.SpinUntil(() => ProbesInUse == count, Patience), "every packet before the corrupt header to be parsed");

        WaitFor(() => Logged("Network channel 'game' closed."), "the close");
        Assert.Equal(Enumerable.Range(0, count), ReceivedNumbers());
        Assert.Single(Log.Entries, e => e.Text.StartsWith(
            "Network channel 'game' error, error code is 'DeserializePacketHeaderError', error message is ", StringComparison.Ordinal));
        Assert.False(channel.Connected);
        AssertNoneInUse(typeof(SCProbe), typeof(SCPacketHeader), typeof(ChannelErrorEventArgs));
    }

    [Fact]
    public void APeerCloseNoticedJustBeforeACloseAndReconnectLeavesTheNewConnectionOpen()
    {
        var channel = Connect(ChannelServiceKind.Tcp);
        using var reached = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        using var marked = new ManualResetEventSlim();
        channel.PeerClosedMarkSeam = mark =>
        {
            reached.Set();
            gate.Wait(Patience);
            mark();
            marked.Set();
        };
        m_Peer.CloseClientConnection();
        Assert.True(reached.Wait(Patience), "the receiving thread to notice the peer close");

        // The receiving thread has checked that its connection is current; the main thread closes and reconnects
        // before it marks the close.
        channel.Close();
        using var next = new LoopbackPeer();
        channel.Connect(IPAddress.Loopback, next.Port);
        WaitFor(() => channel.Connected, "the second connection");
        channel.PeerClosedMarkSeam = null;
        gate.Set();
        Assert.True(marked.Wait(Patience), "the old connection's mark");

        Settle();
        Assert.True(channel.Connected);
        Assert.Equal(1, CountLogged("Network channel 'game' closed."));
        next.Write(ServerHeartBeat);
        WaitFor(() => Logged("Receive packet '2'."), "a packet on the new connection");
        Assert.True(channel.Connected);
    }

    [Fact]
    public void APacketAndThePeersCloseThatComeWhileTheUpdateLooksAreHandledBeforeTheChannelCloses()
    {
        var channel = Connect(ChannelServiceKind.Tcp);
        using var marked = new ManualResetEventSlim();
        channel.PeerClosedMarkSeam = mark =>
        {
            mark();
            marked.Set();
        };
        bool came = false;
        channel.UpdateLookSeam = () =>
        {
            if (came) return;
            came = true;
            // The receiving thread queues the last packet and marks the end of the stream between the update's looks.
            m_Peer.Write(ProbeFrames(1));
            m_Peer.CloseClientConnection();
            marked.Wait(Patience);
        };

        WaitFor(() => Logged("Network channel 'game' closed."), "the close");
        Assert.True(marked.IsSet);
        Assert.Equal([0], ReceivedNumbers());
        AssertNoneInUse(typeof(SCProbe), typeof(SCPacketHeader));
    }

    [Fact]
    public void APacketAndAReceivingErrorThatComeWhileTheUpdateLooksAreHandledInThatOrder()
    {
        var channel = Connect(ChannelServiceKind.Tcp);
        bool held = false;
        channel.UpdateLookSeam = () =>
        {
            if (held) return;
            held = true;
            // The receiving thread queues a packet, then meets a corrupt header and holds its error behind the packet.
            m_Peer.Write(ProbeFrames(1).Concat(new byte[] { 0x10, 0x80, 0x80, 0x01 }).ToArray());
            SpinWait.SpinUntil(() => channel.HoldsReceiveError, Patience);
        };

        WaitFor(() => Logged("Network channel 'game' closed."), "the close");
        Assert.Equal([0], ReceivedNumbers());
        Assert.Single(Log.Entries, e => e.Text.StartsWith(
            "Network channel 'game' error, error code is 'DeserializePacketHeaderError', error message is ", StringComparison.Ordinal));
        AssertNoneInUse(typeof(SCProbe), typeof(SCPacketHeader), typeof(ChannelErrorEventArgs));
    }

    [Fact]
    public void ACustomErrorOfAConnectionClosedWhileItsHeaderWasParsedIsNotRaised()
    {
        SCProbeHandler.Received.Clear();
        var inner = new NetworkChannelHelper();
        inner.AddPacketAssembly(typeof(SCProbe).Assembly);
        var helper = new CustomErrorHelper(inner);
        var channel = (TcpChannelBase)Network.CreateChannel("game", ChannelServiceKind.Tcp, helper);
        int customErrors = 0;
        Events.Subscribe(ChannelCustomErrorEventArgs.EventId, (_, _) => customErrors++);
        channel.Connect(IPAddress.Loopback, m_Peer.Port);
        WaitFor(() => channel.Connected, "the connection");

        // On the current connection the helper's custom error is raised.
        m_Peer.Write(ProbeFrames(1));
        WaitFor(() => ReceivedCount() == 1 && customErrors == 1, "the first probe and its custom error");

        // The helper is still parsing the next header when the main thread closes and reconnects.
        helper.Entered.Reset();
        helper.Gate.Reset();
        m_Peer.Write(ProbeFrames(1));
        Assert.True(helper.Entered.Wait(Patience), "the helper to parse the second header");
        using var next = new LoopbackPeer();
        channel.Connect(IPAddress.Loopback, next.Port);
        WaitFor(() => channel.Connected, "the second connection");
        helper.Gate.Set();
        // The old connection's receiving ends by giving its parsed header back.
        Assert.True(SpinWait.SpinUntil(() => RecordPool.GetCounters<SCPacketHeader>().InUse == 0, Patience), "the old receiving to end");

        Settle();
        Assert.Equal(1, customErrors);
        Assert.True(channel.Connected);
        Assert.Equal(1, CountLogged("Network channel 'game' closed."));
        AssertNoneInUse(typeof(SCProbe), typeof(SCPacketHeader), typeof(ChannelCustomErrorEventArgs));
    }

    /// <summary>The game's helper, with a custom error for every header, and a gate that can hold the parsing thread inside it.</summary>
    private sealed class CustomErrorHelper(NetworkChannelHelper inner) : IPacketChannelHelper
    {
        public ManualResetEventSlim Entered { get; } = new();
        public ManualResetEventSlim Gate { get; } = new(initialState: true);

        public int PacketHeaderLength => inner.PacketHeaderLength;
        public void Initialize(IPacketChannel networkChannel) => inner.Initialize(networkChannel);
        public void Shutdown() => inner.Shutdown();
        public void PrepareForConnecting() => inner.PrepareForConnecting();
        public bool SendHeartBeat() => inner.SendHeartBeat();
        public bool Serialize<T>(T packet, Stream destination) where T : NetworkPacket => inner.Serialize(packet, destination);

        public INetworkPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData)
        {
            var header = inner.DeserializePacketHeader(source, out customErrorData);
            Entered.Set();
            Gate.Wait(Patience);
            customErrorData = "odd header";
            return header;
        }

        public NetworkPacket? DeserializePacket(INetworkPacketHeader packetHeader, Stream source, out object? customErrorData)
            => inner.DeserializePacket(packetHeader, source, out customErrorData);
    }
}
