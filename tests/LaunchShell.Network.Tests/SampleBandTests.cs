/*
 * Runs the sample game's network band against a sample server in the same process and checks the
 * text lines it shows. BuildBand writes address and port to the settings, puts the environment
 * variable in place and builds the band; the tests then wait for expected lines and advance time
 * to bring on heart-beats and retries. The environment variable belongs to the whole process, so
 * each test instance saves it and puts it back. The second class checks one documented frame in
 * both directions, parsing and encoding.
 */
using System.Net;
using System.Net.Sockets;
using Game.HotUpdate.Net;
using LaunchShell.Engine;
using LaunchShell.GameServer;
using ProtoBuf;

namespace LaunchShell.Network.Tests;

/// <summary>The sample game's network band against the sample server, both on 127.0.0.1.</summary>
public sealed class SampleBandTests : NetworkFixture
{
    /// <summary>
    /// Field initialisers run before any BuildBand call, so this holds the value the test run was
    /// started with; null means the variable was not set.
    /// </summary>
    private readonly string? m_Environment = Environment.GetEnvironmentVariable(NetSettings.EnvironmentVariable);

    public override void Dispose()
    {
        // A null value removes the variable again, which matches a run that started without it.
        Environment.SetEnvironmentVariable(NetSettings.EnvironmentVariable, m_Environment);
        base.Dispose();
    }

    /// <summary>The band with the server port in the settings; the environment variable (which test runs set to "off") as given.</summary>
    private NetClient BuildBand(int port, string? environment = null)
    {
        // Must be set before the band is built. The default null clears the run's "off", which
        // would otherwise keep the band from making a channel.
        Environment.SetEnvironmentVariable(NetSettings.EnvironmentVariable, environment);
        Settings.SetText(NetSettings.AddressKey, "127.0.0.1");
        Settings.SetInt(NetSettings.PortKey, port);
        Stage.BeginBuild();
        var canvas = new SceneObject(Stage, "Canvas", uiRect: true);
        var client = NetBand.Build(canvas);
        Stage.EndBuild(canvas);
        return client;
    }

    [Fact]
    public async Task WithTheServerTheBandShowsTheConnectionTheHeartBeatRoundTripAndTheLatestPacket()
    {
        await using var server = SampleGameServer.Start(new GameServerOptions { ClockInterval = TimeSpan.Zero });
        var client = BuildBand(server.Port);

        WaitFor(() => client.StatusLine!.Value == $"Server 127.0.0.1:{server.Port} connected", "the connected line");
        WaitFor(() => client.PacketLine!.Value == "Latest: greeting 'Welcome, first edition!'", "the greeting");
        // Checked before Advance brings the first heart-beat due, so no round trip can have been
        // measured.
        Assert.Equal("Heart-beat round trip: waiting", client.HeartBeatLine!.Value);
        var hello = Assert.Single(server.Received, f => f.Id == SamplePacketIds.CSHello);
        Assert.Equal("first", Serializer.Deserialize<HelloMessage>(new ReadOnlyMemory<byte>(hello.Message)).Edition);

        Advance(NetSettings.HeartBeatSeconds);
        WaitFor(() => client.HeartBeatLine.Value.StartsWith("Heart-beat round trip ", StringComparison.Ordinal)
                      && client.HeartBeatLine.Value.EndsWith(" ms", StringComparison.Ordinal), "the round trip");
        Assert.Contains(server.Received, f => f.Id == SamplePacketIds.CSHeartBeat);

        // 3,600,000 + 61,000 ms is 3,661 s, or one hour, one minute and one second after midnight:
        // 01:01:01, with the tick shown as #7.
        await server.SendToAllAsync(SamplePacketIds.SCServerClock, new ServerClockMessage { UnixMilliseconds = 3_600_000 + 61_000, Tick = 7 });
        WaitFor(() => client.PacketLine!.Value == "Latest: clock 01:01:01 UTC #7", "the clock");

        // Offline, the band still says what came last.
        server.DisconnectAll();
        WaitFor(() => client.StatusLine!.Value == $"Server 127.0.0.1:{server.Port} offline", "the offline line");
        Assert.Equal("Last: clock 01:01:01 UTC #7", client.PacketLine!.Value);
    }

    [Fact]
    public void WithNoServerTheBandSaysOfflineAndTriesAgainLaterWithLongerWaits()
    {
        int port;
        // Binding to port 0 lets the system pick a free port. The socket never listens and is
        // closed at the end of the block, so a connection to that port is refused.
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            // A port that was free a moment ago and has no listener now.
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        // The settings get port 0, so the port in the status line can only have come from the
        // environment variable, which wins over the settings.
        var client = BuildBand(0, environment: $"127.0.0.1:{port}");
        string refused = "Network channel 'Game' error, error code is 'ConnectError'";

        WaitFor(() => client.StatusLine!.Value == $"Server 127.0.0.1:{port} offline", "the offline line");
        Assert.Equal("Next try in 2 s", client.HeartBeatLine!.Value);
        Assert.Equal(string.Empty, client.PacketLine!.Value);
        // One refusal is logged per attempt, so the count of these entries tells how many tries
        // were made: one now, two after the 2 s wait.
        Assert.Single(Log.Entries, e => e.Text.StartsWith(refused, StringComparison.Ordinal));

        Advance(2.0);
        WaitFor(() => Log.Entries.Count(e => e.Text.StartsWith(refused, StringComparison.Ordinal)) == 2, "the second try");
        WaitFor(() => client.HeartBeatLine.Value == "Next try in 4 s", "the doubled wait");
    }

    /// <summary>
    /// Compares the saved value, not the current one, and therefore fails when the tests are
    /// started without the variable set to "off".
    /// </summary>
    [Fact]
    public void TestRunsKeepTheSampleGameOffTheFixedPort()
        => Assert.Equal("off", m_Environment);

    [Fact]
    public void OffInTheEnvironmentMakesNoChannel()
    {
        // A usable port is in the settings, yet "off" takes precedence over it.
        var client = BuildBand(NetSettings.DefaultPort, environment: "off");
        Settle();
        Assert.Equal("Server: off", client.StatusLine!.Value);
        Assert.Null(client.Channel);
        Assert.False(Network.HasChannel(NetClient.ChannelName));
    }

    [Fact]
    public async Task ADestroyedBandTakesItsChannelAlong()
    {
        await using var server = SampleGameServer.Start(new GameServerOptions { ClockInterval = TimeSpan.Zero });
        var client = BuildBand(server.Port);
        WaitFor(() => client.Channel is { Connected: true }, "the connection");
        SceneObject.Destroy(client.Owner);
        Settle();
        Assert.False(Network.HasChannel(NetClient.ChannelName));
        // The server notices the closed connection in its own time, after the client's channel is
        // already gone, hence a wait and not a plain assertion.
        WaitFor(() => server.ConnectionCount == 0, "the server to see the client go");
    }
}

/// <summary>The frames that docs/wire-format.md works through, read by the helper with the sample game's packets.</summary>
public sealed class WireFormatExampleTests : NetworkFixture
{
    [Fact]
    public void TheDocumentedClockFrameParsesIntoTheSamplesClockPacket()
    {
        var helper = new NetworkChannelHelper();
        // The helper needs the sample's packet types before it can turn a frame into an
        // SCServerClock.
        helper.AddPacketAssembly(typeof(SCServerClock).Assembly);
        CreateChannel(LaunchShell.Framework.Network.ChannelServiceKind.Tcp, helper);
        var frame = Convert.FromHexString("080C100B0700000008C8B9DF011007");

        // The 30 hex digits give 15 bytes: the header is read from the first 4 and the packet from
        // the other 11, using the header just parsed.
        var header = helper.DeserializePacketHeader(new MemoryStream(frame, 0, 4), out _)!;
        var clock = Assert.IsType<SCServerClock>(helper.DeserializePacket(header, new MemoryStream(frame, 4, frame.Length - 4), out _));

        Assert.Equal((3_661_000L, 7), (clock.UnixMilliseconds, clock.Tick));
        // The way back: encoding the same values must give the very same bytes.
        Assert.Equal(frame, GameWire.Frame(SamplePacketIds.SCServerClock, SampleGameServerEncode(new ServerClockMessage { UnixMilliseconds = 3_661_000, Tick = 7 })));
        // Clock is a pooled record, so it must not be read after this call.
        LaunchShell.Framework.Pooling.RecordPool.GiveBack(clock);
    }

    private static byte[] SampleGameServerEncode<T>(T message)
    {
        var stream = new MemoryStream();
        Serializer.Serialize(stream, message);
        return stream.ToArray();
    }
}
