using System.Net;
using LaunchShell.Engine;
using LaunchShell.Framework.Network;
using LaunchShell.Framework.Pooling;
using LaunchShell.Launch;
using LaunchShell.Network;

namespace Game.HotUpdate.Net;

/// <summary>
/// Keeps the game's channel to the game server: connects at start, says hello once connected, and after a failed
/// connect or a close tries again later (the wait doubles up to a limit). Shows its state on three text lines.
/// </summary>
public sealed class NetClient : Behaviour
{
    public const string ChannelName = "Game";

    private IPacketChannel? m_Channel;
    private NetworkChannelHelper? m_Helper;
    private IPEndPoint? m_Server;
    private double m_RetryAt = -1;
    private float m_RetryWait = NetSettings.FirstRetrySeconds;
    private bool m_HelloSent;

    public Text? StatusLine { get; set; }
    public Text? HeartBeatLine { get; set; }
    public Text? PacketLine { get; set; }

    /// <summary>The channel, once made.</summary>
    public IPacketChannel? Channel => m_Channel;

    protected override void OnStarted()
    {
        NetStatus.Latest = null;
        var network = AppEntry.Network;
        if (network is null)
        {
            Show("Server: no network here", string.Empty, string.Empty);
            return;
        }
        m_Server = NetSettings.Read();
        if (m_Server is null)
        {
            Show("Server: off", string.Empty, string.Empty);
            return;
        }
        // A screen built again takes the channel over afresh.
        if (network.HasChannel(ChannelName)) network.DestroyChannel(ChannelName);
        m_Helper = new NetworkChannelHelper();
        m_Helper.AddPacketAssembly(typeof(NetClient).Assembly);
        m_Channel = network.CreateChannel(ChannelName, ChannelServiceKind.Tcp, m_Helper);
        m_Channel.HeartBeatInterval = NetSettings.HeartBeatSeconds;
        Connect();
    }

    protected override void OnFrame()
    {
        if (m_Channel is null || m_Server is null || m_Helper is null) return;
        double now = Owner.Stage.Time.RealTime;
        string server = $"Server {m_Server}";
        if (m_Channel.Connected)
        {
            if (!m_HelloSent)
            {
                var hello = RecordPool.Take<CSHello>();
                hello.Edition = GameTitle.Edition;
                m_Channel.Send(hello);
                m_HelloSent = true;
                m_RetryWait = NetSettings.FirstRetrySeconds;
            }
            string roundTrip = m_Helper.HeartBeatRoundTrip is { } rtt
                ? $"Heart-beat round trip {rtt.TotalMilliseconds:0.0} ms"
                : "Heart-beat round trip: waiting";
            Show(server + " connected", roundTrip, "Latest: " + (NetStatus.Latest ?? "no packet yet"));
            return;
        }
        if (m_Channel.Socket is not null)
        {
            Show(server + " connecting", string.Empty, string.Empty);
            return;
        }
        if (m_RetryAt < 0)
        {
            m_RetryAt = now + m_RetryWait;
            m_RetryWait = Math.Min(m_RetryWait * 2, NetSettings.MaxRetrySeconds);
        }
        if (now >= m_RetryAt)
        {
            Connect();
            return;
        }
        Show(server + " offline", $"Next try in {Math.Ceiling(m_RetryAt - now):0} s",
            NetStatus.Latest is null ? string.Empty : "Last: " + NetStatus.Latest);
    }

    protected override void OnDestroying()
    {
        if (m_Channel is not null && AppEntry.Network is { } network && network.GetChannel(ChannelName) == m_Channel)
            network.DestroyChannel(ChannelName);
        m_Channel = null;
    }

    private void Connect()
    {
        m_RetryAt = -1;
        m_HelloSent = false;
        m_Channel!.Connect(m_Server!.Address, m_Server.Port);
        Show($"Server {m_Server} connecting", string.Empty, string.Empty);
    }

    private void Show(string status, string heartBeat, string packet)
    {
        if (StatusLine is not null) StatusLine.Value = status;
        if (HeartBeatLine is not null) HeartBeatLine.Value = heartBeat;
        if (PacketLine is not null) PacketLine.Value = packet;
    }
}
