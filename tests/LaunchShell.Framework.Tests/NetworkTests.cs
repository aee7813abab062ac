/*
 * Checks the life of a network channel and the route of its events, without opening a socket. The
 * hub makes channels through a registered factory, so the tests register one that returns a
 * FakeChannel and then work through the NetworkComponent as a game would. Running a frame on the
 * stage updates the hub's channels and delivers queued events. The fakes record calls in lists,
 * which the tests read to check order and count.
 */
using System.Net;
using System.Net.Sockets;
using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Network;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Tests;

public sealed class NetworkTests : FrameworkFixture
{
    /// <summary>
    /// Holds the hub so that it can report events as a channel does, but it never calls its helper.
    /// Helper calls seen in the tests therefore come from the code that creates and destroys
    /// channels.
    /// </summary>
    private sealed class FakeChannel(string name, IPacketChannelHelper helper, INetworkHub hub) : IPacketChannel
    {
        public readonly List<string> Calls = new();
        public string Name => name;
        public ChannelServiceKind ServiceKind => ChannelServiceKind.Tcp;
        public Socket? Socket => null;
        public bool Connected { get; private set; }
        public IPacketChannelHelper Helper => helper;
        public float HeartBeatInterval { get; set; }
        public int MissHeartBeatCount => 0;
        public void RegisterHandler(INetworkPacketHandler handler) => Calls.Add("handler " + handler.Id);
        public void Connect(IPAddress ipAddress, int port, object? userData = null)
        {
            Connected = true;
            // Reports at once, inside Connect, and hands the pooled event record to the hub; the
            // address and port are not used.
            hub.Report(ChannelConnectedEventArgs.Create(this, userData));
        }
        public void Send<T>(T packet) where T : NetworkPacket => Calls.Add("send");
        public void Close() => Connected = false;
        public void Update(float elapseSeconds, float realElapseSeconds) => Calls.Add("update");
        public void Shutdown() => Calls.Add("shutdown");
    }

    /// <summary>
    /// Records just Initialize and Shutdown. The other members give fixed answers, enough to
    /// satisfy the interface.
    /// </summary>
    private sealed class FakeHelper : IPacketChannelHelper
    {
        public readonly List<string> Calls = new();
        public int PacketHeaderLength => 4;
        public void Initialize(IPacketChannel networkChannel) => Calls.Add("init " + networkChannel.Name);
        public void Shutdown() => Calls.Add("shutdown");
        public void PrepareForConnecting() { }
        public bool SendHeartBeat() => true;
        public bool Serialize<T>(T packet, Stream destination) where T : NetworkPacket => true;
        public INetworkPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData) { customErrorData = null; return null; }
        public NetworkPacket? DeserializePacket(INetworkPacketHeader packetHeader, Stream source, out object? customErrorData) { customErrorData = null; return null; }
    }

    [Fact]
    public void ChannelsAreMadeByTheRegisteredFactoryWithTheirHelperInitialisedAndShutDownAfter()
    {
        var root = new SceneObject("Framework");
        root.AddBehaviour<BaseComponent>();
        root.AddBehaviour<EventComponent>();
        var network = root.AddBehaviour<NetworkComponent>();
        // The registry holds one hub, so a factory registered here also serves the component's
        // CreateChannel.
        var hub = Modules.ModuleRegistry.Get<INetworkHub>();
        FakeChannel? made = null;
        // Keeps the created channel so that the test can compare it with the one returned and read
        // its calls.
        hub.RegisterChannelFactory(ChannelServiceKind.Tcp, (n, h, hb) => made = new FakeChannel(n, h, hb));
        var helper = new FakeHelper();

        var channel = network.CreateChannel("game", ChannelServiceKind.Tcp, helper);
        Assert.Same(made, channel);
        Assert.Equal(new[] { "init game" }, helper.Calls);
        // The name is already taken, so a second channel is refused even with a new helper.
        Assert.Throws<FrameworkException>(() => network.CreateChannel("game", ChannelServiceKind.Tcp, new FakeHelper()));
        // The name is free this time; the failure comes from the kind, for which no factory is
        // registered.
        Assert.Throws<FrameworkException>(() => network.CreateChannel("other", (ChannelServiceKind)99, new FakeHelper()));

        Stage.RunFrame();
        Assert.Contains("update", made!.Calls);
        Assert.True(network.DestroyChannel("game"));
        // Shutdown must be the last call the channel sees, with no update after it.
        Assert.Equal("shutdown", made.Calls[^1]);
        // Comparing the whole list also shows that the refused duplicate did not initialise this
        // helper again and that it was shut down once.
        Assert.Equal(new[] { "init game", "shutdown" }, helper.Calls);
    }

    [Fact]
    public void ChannelEventsReachTheEventComponentOnTheNextUpdate()
    {
        var root = new SceneObject("Framework");
        root.AddBehaviour<BaseComponent>();
        var events = root.AddBehaviour<EventComponent>();
        var network = root.AddBehaviour<NetworkComponent>();
        Modules.ModuleRegistry.Get<INetworkHub>().RegisterChannelFactory(ChannelServiceKind.Tcp, (n, h, hb) => new FakeChannel(n, h, hb));
        var channel = network.CreateChannel("game", ChannelServiceKind.Tcp, new FakeHelper());
        object? userData = null;
        // Copies the user data out during the call, because the event record goes back to its pool
        // after delivery.
        events.Subscribe(ChannelConnectedEventArgs.EventId, (sender, e) => userData = ((ChannelConnectedEventArgs)e).UserData);

        channel.Connect(IPAddress.Loopback, 9, "me");
        // Connect has already reported the event, but subscribers are not called from inside it;
        // the event waits for the next frame.
        Assert.Null(userData);
        Stage.RunFrame();
        Assert.Equal("me", userData);
        // The record taken when the event was created has been returned, so delivering an event
        // leaves none in use.
        Assert.Equal(0, RecordPool.GetCounters<ChannelConnectedEventArgs>().InUse);
    }
}
