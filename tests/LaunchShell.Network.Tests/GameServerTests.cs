/*
 * Starts a real sample server in-process, connects a plain TCP socket to it and checks the bytes
 * that come back. Start has to run before Read or ReadFrame, because it fills the fields they use;
 * the tests of the command line and of refused clocks leave those fields null. xUnit makes a new
 * instance for each test case, so no server, socket or log line carries over.
 */
using System.Net;
using System.Net.Sockets;
using LaunchShell.GameServer;
using ProtoBuf;

namespace LaunchShell.Network.Tests;

/// <summary>The sample game server, spoken to over a bare socket.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    private readonly List<string> m_Lines = new();
    private SampleGameServer? m_Server;
    private Socket? m_Client;

    private SampleGameServer Server => m_Server!;

    /// <summary>
    /// A clock of 0 seconds means no clock, so by default no clock frame mixes with the replies.
    /// The server starts first because the socket connects to the port it reports.
    /// </summary>
    private void Start(bool answerHeartBeats = true, double clockSeconds = 0)
    {
        m_Server = SampleGameServer.Start(new GameServerOptions
        {
            AnswerHeartBeats = answerHeartBeats,
            ClockInterval = TimeSpan.FromSeconds(clockSeconds),
            Log = line => { lock (m_Lines) m_Lines.Add(line); },
        });
        m_Client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 20_000, NoDelay = true };
        m_Client.Connect(IPAddress.Loopback, Server.Port);
    }

    /// <summary>
    /// TCP may deliver a reply in pieces: with 3 of 8 bytes in, the next call asks for 5 at offset
    /// 3. Receive gives 0 once the server has closed, and without the throw the loop would never
    /// end.
    /// </summary>
    private byte[] Read(int count)
    {
        var buffer = new byte[count];
        for (int filled = 0; filled < count;)
        {
            int n = m_Client!.Receive(buffer, filled, count - filled, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"The server closed after {filled} of {count} bytes.");
            filled += n;
        }
        return buffer;
    }

    /// <summary>
    /// The header's length counts the four-byte prefix too: 08 02 10 04 gives id 2 and four more
    /// bytes to read, which hold an empty message.
    /// </summary>
    private (int Id, byte[] Message) ReadFrame()
    {
        var header = Read(4);
        Assert.True(GameWire.TryReadHeader(header, out int id, out int length, out string error), error);
        Assert.True(GameWire.TryReadBody(Read(length), out var message, out error), error);
        return (id, message.ToArray());
    }

    private static byte[] Hello(string edition)
    {
        var stream = new MemoryStream();
        Serializer.Serialize(stream, new HelloMessage { Edition = edition });
        return GameWire.Frame(SamplePacketIds.CSHello, stream.ToArray());
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        m_Client?.Dispose();
        if (m_Server is not null) await m_Server.DisposeAsync();
    }

    [Fact]
    public void ItListensOnTheLoopbackAddressOnly()
    {
        Start();
        Assert.Equal(IPAddress.Loopback, Server.EndPoint.Address);
    }

    [Fact]
    public void AHeartBeatIsAnsweredWithTheServersEightBytes()
    {
        Start();
        m_Client!.Send(new byte[] { 0x08, 0x01, 0x10, 0x04, 0, 0, 0, 0 });
        Assert.Equal(new byte[] { 0x08, 0x02, 0x10, 0x04, 0, 0, 0, 0 }, Read(8));
        // The reply has been read by now, so the server must record a frame before answering it.
        Assert.Equal(new ReceivedFrame(1, 1, Array.Empty<byte>()), Assert.Single(Server.Received));
    }

    [Fact]
    public void ASilentServerLeavesHeartBeatsUnansweredAndStillGreets()
    {
        Start(answerHeartBeats: false);
        // Both frames go out together, heart-beat first. An answer to it would arrive ahead of the
        // greeting with id 2 and fail the id check.
        m_Client!.Send(new byte[] { 0x08, 0x01, 0x10, 0x04, 0, 0, 0, 0 }.Concat(Hello("second")).ToArray());
        var (id, message) = ReadFrame();
        Assert.Equal(SamplePacketIds.SCGreeting, id);
        Assert.Equal("Welcome, second edition!", Serializer.Deserialize<GreetingMessage>(new ReadOnlyMemory<byte>(message)).Text);
    }

    [Fact]
    public void TheClockComesAgainAndAgainWithACountingTick()
    {
        Start(clockSeconds: 0.02);
        var first = ReadFrame();
        var second = ReadFrame();
        Assert.Equal((12, 12), (first.Id, second.Id));
        var a = Serializer.Deserialize<ServerClockMessage>(new ReadOnlyMemory<byte>(first.Message));
        var b = Serializer.Deserialize<ServerClockMessage>(new ReadOnlyMemory<byte>(second.Message));
        Assert.Equal((1, 2), (a.Tick, b.Tick));
        Assert.True(a.UnixMilliseconds > 0 && b.UnixMilliseconds >= a.UnixMilliseconds);
    }

    /// <summary>
    /// Each row is header, prefix, body in hex. In the last, 0A is id 10 and 06 the length, four
    /// prefix bytes plus two of message; that message, 0A 05, announces five bytes of text and
    /// holds none.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFF", "bad header")]
    [InlineData("08001004", "bad header")]          // id 0
    [InlineData("08011002", "bad header")]          // too short for the prefix
    [InlineData("08018001", "bad header")]          // a two-byte value
    [InlineData("080110050200000000", "bad body")]  // the prefix says 2 bytes, the body holds 1
    [InlineData("080A1006" + "02000000" + "0A05", "does not parse")] // a hello whose text runs past its message
    public void AClientThatBreaksTheFramingIsDisconnectedWithTheReason(string hex, string reason)
    {
        Start();
        m_Client!.Send(Convert.FromHexString(hex));
        // Receive returns 0 only for an orderly close; a reset or a timeout would throw. The log
        // is read after that, so the reason has to be logged before the socket closes.
        Assert.Equal(0, m_Client.Receive(new byte[16]));
        Assert.Contains(m_Lines.ToArray(), l => l.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", 17771, 1.0, true)]
    [InlineData("--port 0 --silent --clock-seconds 0", 0, 0.0, false)]
    [InlineData("--clock-seconds 0.001 --port 65535", 65535, 0.001, true)]
    [InlineData("--clock-seconds 86400", 17771, 86400.0, true)]
    public void TheCommandLineGivesTheServersOptions(string line, int port, double clockSeconds, bool answers)
    {
        Assert.True(GameServerCommandLine.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var options, out string error), error);
        Assert.Equal((port, TimeSpan.FromSeconds(clockSeconds), answers), (options.Port, options.ClockInterval, options.AnswerHeartBeats));
    }

    /// <summary>
    /// Infinity, NaN and 1e300 are valid doubles that TimeSpan.FromSeconds throws on, so the range
    /// check has to come before the conversion. A missing value and a port out of range share the
    /// message for unknown arguments.
    /// </summary>
    [Theory]
    [InlineData("--clock-seconds Infinity", "'--clock-seconds' takes 0 (no clock) or seconds from 0.001 to 86400, not 'Infinity'.")]
    [InlineData("--clock-seconds 1e300", "not '1e300'")]
    [InlineData("--clock-seconds 100000", "not '100000'")]
    [InlineData("--clock-seconds 0.0001", "not '0.0001'")]
    [InlineData("--clock-seconds -1", "not '-1'")]
    [InlineData("--clock-seconds NaN", "not 'NaN'")]
    [InlineData("--clock-seconds", "Unknown or incomplete argument '--clock-seconds'.")]
    [InlineData("--port 70000", "Unknown or incomplete argument '--port'.")]
    [InlineData("--port -1", "Unknown or incomplete argument '--port'.")]
    [InlineData("--loud", "Unknown or incomplete argument '--loud'.")]
    public void ACommandLineTheServerCannotKeepIsRefusedWithTheReason(string line, string reason)
    {
        Assert.False(GameServerCommandLine.TryParse(line.Split(' '), out _, out string error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// 100 days is 8,640,000,000 ms, beyond the roughly 49.7 days a .NET timer accepts; the other
    /// value is 100 ns, less than one millisecond.
    /// </summary>
    [Theory]
    [InlineData(100 * 24 * 3600.0)]
    [InlineData(0.0000001)]
    public void AClockTheTimerCannotKeepIsRefusedAtStartNotInsideEachConnection(double seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SampleGameServer.Start(new GameServerOptions { ClockInterval = TimeSpan.FromSeconds(seconds) }));
    }
}
