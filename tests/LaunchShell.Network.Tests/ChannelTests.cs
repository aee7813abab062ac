/*
 * Runs both channel kinds over real loopback sockets and checks what reaches the wire, the log and
 * the record pool. A test connects the channel to its peer, moves the clock with Advance to make
 * heart-beats due, or writes raw bytes from the server side, and then waits for the log line that
 * the channel's event produces. Handlers and events run while the test waits, on the test's own
 * thread. Many tests end by checking that no pooled record is still in use, which catches packets,
 * headers or event arguments lost on error paths.
 */
using System.Net;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Network;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Network.Tests;

/// <summary>Both channel kinds with the helper, against a real server socket on 127.0.0.1.</summary>
public sealed class ChannelTests : NetworkFixture
{
    /// <summary>
    /// Id 2 with packet length 4: the four zero bytes are the length prefix of an empty message.
    /// </summary>
    private static readonly byte[] ServerHeartBeat = { 0x08, 0x02, 0x10, 0x04, 0, 0, 0, 0 };
    private readonly LoopbackPeer m_Peer = new();

    /// <summary>
    /// The records a connection may take from the pool in these tests. CSProbe is left out and
    /// checked separately where it is sent; a new pooled event or packet type has to be added here
    /// to be covered.
    /// </summary>
    private static readonly Type[] PooledTypes =
    {
        typeof(SCPacketHeader), typeof(CSPacketHeader), typeof(SCHeartBeat), typeof(CSHeartBeat), typeof(SCProbe),
        typeof(ChannelConnectedEventArgs), typeof(ChannelClosedEventArgs), typeof(ChannelErrorEventArgs), typeof(ChannelMissedHeartBeatEventArgs),
    };

    public override void Dispose()
    {
        m_Peer.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Waits for the log line rather than for Connected, so the connected event has been handled
    /// before the test goes on. The peer's Socket is read for its effect alone and the value is
    /// discarded.
    /// </summary>
    private IPacketChannel Connect(ChannelServiceKind kind, string name = "game", NetworkChannelHelper? helper = null)
    {
        var channel = CreateChannel(kind, helper, name);
        channel.Connect(IPAddress.Loopback, m_Peer.Port);
        WaitFor(() => Log.Entries.Any(e => e.Text.StartsWith($"Network channel '{name}' connected", StringComparison.Ordinal)), "the connected line");
        _ = m_Peer.Socket;
        return channel;
    }

    private void WaitForLine(string text) => WaitFor(() => Logged(text), $"'{text}'");

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void TheConnectedLineNamesBothEndPointsAndTheSocketBuffersAreSet(ChannelServiceKind kind)
    {
        var channel = Connect(kind);

        // The client's port is chosen by the system, so the expected text takes it from the
        // server's view of the connection.
        var local = (IPEndPoint)m_Peer.Socket.RemoteEndPoint!;
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Info && e.Text ==
            $"Network channel 'game' connected, local address '127.0.0.1:{local.Port}', remote address '127.0.0.1:{m_Peer.Port}'.");
        Assert.True(channel.Connected);
        Assert.Equal(kind, channel.ServiceKind);
        // The system may round a buffer size up (Linux doubles it): compare with a socket given the same sizes, since
        // a fresh socket's own sizes may lie above 65536 and would pass a bare lower bound.
        using var reference = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { ReceiveBufferSize = 65536, SendBufferSize = 65536 };
        Assert.Equal(reference.ReceiveBufferSize, channel.Socket!.ReceiveBufferSize);
        Assert.Equal(reference.SendBufferSize, channel.Socket.SendBufferSize);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void AHeartBeatGoesOutAsExactlyItsEightBytes(ChannelServiceKind kind)
    {
        Connect(kind);
        Advance(1.0);
        Assert.Equal(new byte[] { 0x08, 0x01, 0x10, 0x04, 0x00, 0x00, 0x00, 0x00 }, m_Peer.Read(8));
        Settle();
        // Nothing may follow the eight bytes: neither padding nor a second heart-beat while the
        // clock stands still.
        Assert.Equal(0, m_Peer.Available);
        AssertNoneInUse(PooledTypes);
    }

    /// <summary>
    /// The count goes 0, 1, 0: the first second sends a heart-beat, the second finds it unanswered
    /// and logs miss '1', and the server's packet resets it. A third second without a reset would
    /// log miss '2' and close the channel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void AServerHeartBeatIsLoggedAndResetsTheMissCount(ChannelServiceKind kind)
    {
        var channel = Connect(kind);
        Advance(1.0);
        Advance(1.0);
        WaitForLine("Network channel 'game' miss heart beat '1' times.");
        Assert.Equal(1, channel.MissHeartBeatCount);

        m_Peer.Write(ServerHeartBeat);
        WaitForLine("Receive packet '2'.");
        Assert.Equal(0, channel.MissHeartBeatCount);
        // The next heart-beat counts from the server's: no miss yet.
        Advance(1.0);
        Settle();
        Assert.Equal(1, CountLogged("Network channel 'game' miss heart beat '1' times."));
        Assert.True(channel.Connected);
        AssertNoneInUse(PooledTypes);
    }

    /// <summary>
    /// Each step is one second. The first only sends, as nothing is outstanding yet; the second
    /// counts miss 1 and leaves the channel open; the third counts miss 2, which closes it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void ASilentServerGivesMissOneThenMissTwoClosesTheChannel(ChannelServiceKind kind)
    {
        var channel = Connect(kind);
        Advance(1.0);
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains("miss heart beat"));
        Advance(1.0);
        WaitForLine("Network channel 'game' miss heart beat '1' times.");
        Assert.True(channel.Connected);
        Advance(1.0);
        WaitForLine("Network channel 'game' miss heart beat '2' times.");
        WaitForLine("Network channel 'game' closed.");
        Assert.False(channel.Connected);
        Assert.Null(channel.Socket);
        // The peer has to see the end of the stream as well: a null Socket on the client does not
        // by itself show that the connection was shut.
        WaitFor(() => m_Peer.ClientClosed(), "the client to close its socket");
        AssertNoneInUse(PooledTypes);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void AChannelClosedByMissedHeartBeatsCountsAfreshWhenItConnectsAgain(ChannelServiceKind kind)
    {
        var channel = Connect(kind);
        Advance(1.0);
        Advance(1.0);
        Advance(1.0);
        WaitForLine("Network channel 'game' closed.");

        using var next = new LoopbackPeer();
        channel.Connect(IPAddress.Loopback, next.Port);
        WaitFor(() => Log.Entries.Any(e => e.Text.StartsWith("Network channel 'game' connected", StringComparison.Ordinal)
                                           && e.Text.EndsWith($"remote address '127.0.0.1:{next.Port}'.", StringComparison.Ordinal)), "the second connection");
        // The first second on a new connection may only send. If the old count or the unanswered
        // heart-beat survived the reconnect, another miss would be logged here and the line counts
        // below would rise to 2.
        Advance(1.0);
        Settle();
        Assert.Equal(1, CountLogged("Network channel 'game' miss heart beat '1' times."));
        Assert.Equal(1, CountLogged("Network channel 'game' miss heart beat '2' times."));
        Assert.Equal(0, channel.MissHeartBeatCount);
        Assert.Equal(new byte[] { 0x08, 0x01, 0x10, 0x04, 0, 0, 0, 0 }, next.Read(8));
        Assert.True(channel.Connected);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void TheHeartBeatRoundTripOfAnEarlierConnectionIsNotShownForTheNextOne(ChannelServiceKind kind)
    {
        var helper = new NetworkChannelHelper();
        var channel = Connect(kind, helper: helper);
        Advance(1.0);
        Assert.Equal(8, m_Peer.Read(8).Length);
        m_Peer.Write(ServerHeartBeat);
        WaitFor(() => helper.HeartBeatRoundTrip is not null, "the first connection's round trip");
        // A heart-beat that goes unanswered before the connection ends.
        Advance(1.0);
        // Reading the eight bytes makes sure that the unanswered heart-beat really left, so the
        // old connection ends with a send time that still waits for its answer.
        Assert.Equal(8, m_Peer.Read(8).Length);

        using var next = new LoopbackPeer();
        // Connects without closing first, so the reset has to be part of connecting. The round
        // trip must be gone as soon as Connect returns, before the new connection is up.
        channel.Connect(IPAddress.Loopback, next.Port);
        Assert.Null(helper.HeartBeatRoundTrip);
        WaitFor(() => channel.Connected, "the second connection");
        // The new server's first heart-beat, unasked for, is no answer to the old connection's heart-beat.
        next.Write(ServerHeartBeat);
        // The log spans both connections, so the second server heart-beat is the second such line.
        WaitFor(() => CountLogged("Receive packet '2'.") == 2, "the second server heart-beat");
        Assert.Null(helper.HeartBeatRoundTrip);

        Advance(1.0);
        Assert.Equal(8, next.Read(8).Length);
        next.Write(ServerHeartBeat);
        WaitFor(() => helper.HeartBeatRoundTrip is not null, "the second connection's round trip");
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void AFrameSplitByteByByteAndTwoFramesInOneWriteAreAllParsed(ChannelServiceKind kind)
    {
        // The list is static and keeps what earlier tests received, so the counts below hold only
        // after clearing it.
        SCProbeHandler.Received.Clear();
        var helper = new NetworkChannelHelper();
        helper.AddPacketAssembly(typeof(SCProbe).Assembly);
        Connect(kind, helper: helper);
        // Header with id 21 and length 9, prefix 5, then 082A for number 42 and 12016B for the
        // text "k".
        var probe = Convert.FromHexString("08151009" + "05000000" + "082A" + "12016B");
        foreach (var b in probe)
        {
            // Pausing after each byte makes the channel meet partial headers and partial bodies,
            // so it has to keep what it has and go on reading from there.
            m_Peer.Write(b);
            Settle(20);
        }
        WaitFor(() => SCProbeHandler.Received.Count == 1, "the split probe");
        // Two frames in one write are the opposite case: reading must stop exactly at the first
        // frame's end and leave the rest for the next header.
        m_Peer.Write(ServerHeartBeat.Concat(probe).ToArray());
        WaitFor(() => SCProbeHandler.Received.Count == 2 && Logged("Receive packet '2'."), "both frames of one write");
        // The third value is the handler's thread, which must be the test's own: handlers run from
        // updates, not from a receiving thread.
        Assert.All(SCProbeHandler.Received, r => Assert.Equal((42, "k", Environment.CurrentManagedThreadId), r));
        AssertNoneInUse(PooledTypes);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void AnUnregisteredIdIsDroppedWithAWarningAndTheChannelGoesOn(ChannelServiceKind kind)
    {
        var channel = Connect(kind);
        // The unknown packet has id 9 and six body bytes. The heart-beat behind it arrives intact
        // only if those six bytes are consumed although no type is registered for them.
        m_Peer.Write(Convert.FromHexString("08091006" + "02000000" + "0801").Concat(ServerHeartBeat).ToArray());
        WaitForLine("Receive packet '2'.");
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Text == "Can not deserialize packet for packet id '9'.");
        Assert.True(channel.Connected);
        AssertNoneInUse(PooledTypes);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void AHeaderAboveTheLengthCapIsAHeaderErrorThatCloses(ChannelServiceKind kind)
    {
        var channel = Connect(kind);
        // A header is read as four bytes, and 08 02 10 80 stops in the middle of the length's
        // varint, so these bytes cannot be decoded. The second write holds a header that does
        // decode, to 16384, and is above the limit of 127. Both count as a header error.
        m_Peer.Write(0x08, 0x02, 0x10, 0x80, 0x80, 0x01);
        m_Peer.Write(new byte[] { 0x10, 0x80, 0x80, 0x01 });
        WaitForLine("Network channel 'game' closed.");
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Info && e.Text.StartsWith(
            "Network channel 'game' error, error code is 'DeserializePacketHeaderError', error message is ", StringComparison.Ordinal));
        Assert.False(channel.Connected);
        AssertNoneInUse(PooledTypes);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void ThePeerClosingMidBodyIsAReceiveErrorAndLosesNoRecord(ChannelServiceKind kind)
    {
        var channel = Connect(kind);
        // A full header announcing four body bytes, followed by two of them. The end of the stream
        // inside a packet is an error, and the message reports both numbers.
        m_Peer.Write(0x08, 0x02, 0x10, 0x04, 0x00, 0x00);
        Settle();
        m_Peer.CloseClientConnection();
        WaitForLine("Network channel 'game' closed.");
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Info && e.Text ==
            "Network channel 'game' error, error code is 'ReceiveError', error message is 'The peer closed the connection after 2 of 4 body bytes.'.");
        Assert.False(channel.Connected);
        AssertNoneInUse(PooledTypes);
    }

    /// <summary>
    /// An end of the stream on a packet boundary is an ordinary close: no error is logged. The two
    /// further calls to Close find nothing to close and must not raise the event again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void ThePeerClosingBetweenPacketsClosesOnceAndACloseCanBeCalledTwice(ChannelServiceKind kind)
    {
        var channel = Connect(kind);
        m_Peer.Write(ServerHeartBeat);
        WaitForLine("Receive packet '2'.");
        m_Peer.CloseClientConnection();
        WaitForLine("Network channel 'game' closed.");
        channel.Close();
        channel.Close();
        Settle();
        Assert.Equal(1, CountLogged("Network channel 'game' closed."));
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains("error, error code"));
        AssertNoneInUse(PooledTypes);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void NoServerListeningIsAConnectErrorThatClosesTheChannel(ChannelServiceKind kind)
    {
        // The port is read while the peer is alive, and disposing it then frees the port so that
        // the connect is refused. Teardown disposes the peer again, so LoopbackPeer has to stand a
        // second call.
        int port = m_Peer.Port;
        m_Peer.Dispose();
        var channel = CreateChannel(kind);
        channel.Connect(IPAddress.Loopback, port);
        WaitForLine("Network channel 'game' closed.");
        Assert.Contains(Log.Entries, e => e.Text.StartsWith("Network channel 'game' error, error code is 'ConnectError'", StringComparison.Ordinal));
        Assert.False(channel.Connected);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void ARefusedConnectSaysWhatTheSocketsOwnConnectSaysAndTheChannelConnectsElsewhereAfterIt(ChannelServiceKind kind)
    {
        int port;
        using (var gone = new LoopbackPeer()) port = gone.Port;
        // The refusal text depends on the system and its language, so the expected wording comes
        // from a plain socket refused on the same port instead of a literal.
        var refused = Assert.Throws<System.Net.Sockets.SocketException>(() =>
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
                System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port)).GetAwaiter().GetResult();
        });
        string line = $"Network channel 'game' error, error code is 'ConnectError', error message is '{refused.Message}'.";

        var channel = CreateChannel(kind);
        // Twice to the absent server, then to one that listens, then again after a close: each connect after the
        // first takes the connect state (and after a refusal the receive state) the one before left.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            channel.Connect(IPAddress.Loopback, port);
            // Waiting for the exact number of closes keeps an attempt from being satisfied by the
            // line of the one before.
            WaitFor(() => CountLogged("Network channel 'game' closed.") == attempt, $"close {attempt}");
            Assert.Equal(attempt, CountLogged(line));
        }
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            channel.Connect(IPAddress.Loopback, m_Peer.Port);
            WaitFor(() => Log.Entries.Count(e => e.Text.StartsWith("Network channel 'game' connected", StringComparison.Ordinal)) == attempt, $"connected {attempt}");
            Assert.True(channel.Connected);
            if (attempt == 1)
            {
                // Received into the receive state the refused connect left.
                m_Peer.Write(ServerHeartBeat);
                WaitForLine("Receive packet '2'.");
            }
            channel.Close();
        }
        Settle();
        // The two refusals account for both errors; the successful connects and the closes after
        // them must add none.
        Assert.Equal(2, Log.Entries.Count(e => e.Text.Contains("error, error code")));
    }

    /// <summary>
    /// Both helpers listen to the same events, so each sees the other channel's errors and has to
    /// compare the channel before acting. Four FF bytes are no valid header and bring down 'chat';
    /// a helper that skipped the comparison would log the error twice or close 'game' too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void EventsOfAnotherChannelAreIgnoredByAHelper(ChannelServiceKind kind)
    {
        using var second = new LoopbackPeer();
        var game = Connect(kind);
        var chat = CreateChannel(kind, name: "chat");
        chat.Connect(IPAddress.Loopback, second.Port);
        WaitFor(() => Log.Entries.Count(e => e.Text.Contains("' connected, local address")) == 2, "both channels");
        _ = second.Socket;
        second.Write(0xFF, 0xFF, 0xFF, 0xFF);
        WaitForLine("Network channel 'chat' closed.");
        Settle();
        Assert.True(game.Connected);
        Assert.Equal(1, Log.Entries.Count(e => e.Text.Contains("error, error code")));
        Assert.False(chat.Connected);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void ARefusedPacketIsASerializeErrorThatClosesAndGoesBackToThePool(ChannelServiceKind kind)
    {
        var channel = Connect(kind);
        var probe = RecordPool.Take<CSProbe>();
        // Id 300 is above the header's limit of 127, so the helper refuses the packet and leaves
        // it with its caller. Here that caller is the channel, which must give it back before
        // closing with the error.
        probe.IdValue = 300;
        channel.Send(probe);
        Settle();
        WaitForLine("Network channel 'game' closed.");
        Assert.Contains(Log.Entries, e => e.Text.StartsWith("Network channel 'game' error, error code is 'SerializeError'", StringComparison.Ordinal));
        AssertNoneInUse(typeof(CSProbe));
        AssertNoneInUse(PooledTypes);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void DestroyingAConnectedChannelClosesItAndRemovesTheHelpersSubscriptions(ChannelServiceKind kind)
    {
        Connect(kind);
        // Counting before and after shows that the helper did subscribe, so the zeros below mean
        // removal. A subscription left behind would keep a dead helper reacting to later channels.
        Assert.Equal(1, Events.HandlerCount(ChannelErrorEventArgs.EventId));
        Assert.True(Network.DestroyChannel("game"));
        Settle();
        Assert.Equal(0, Events.HandlerCount(ChannelErrorEventArgs.EventId));
        Assert.Equal(0, Events.HandlerCount(ChannelConnectedEventArgs.EventId));
        WaitFor(() => m_Peer.ClientClosed(), "the client to close its socket");
        AssertNoneInUse(PooledTypes);
    }
}
