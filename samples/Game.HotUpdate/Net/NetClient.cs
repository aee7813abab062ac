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
    // What the lines show now: they are written again only when one of these changes, so a frame makes no new text.
    private int m_ShownState = -1;
    private long m_ShownNumber = long.MinValue;
    private string? m_ShownLatest;
    // The offline and connecting lines are made once per server and countdown figure: a retry every half minute
    // otherwise wrote three new strings every second of waiting.
    private string m_OfflineLine = string.Empty;
    private string m_ConnectingLine = string.Empty;
    private string m_ConnectedLine = string.Empty;
    // Each round trip figure's line is made once: a heart-beat every two seconds otherwise wrote a new one.
    private readonly Dictionary<long, string> m_RoundTripLines = new();
    private const int MaxRoundTripLines = 1024;
    private readonly string?[] m_NextTryLines = new string?[(int)NetSettings.MaxRetrySeconds + 2];
    private string? m_LastLatest;
    private string m_LastLine = string.Empty;

    public Text? StatusLine { get; set; }
    public Text? HeartBeatLine { get; set; }
    public Text? PacketLine { get; set; }

    /// <summary>The channel, once made.</summary>
    public IPacketChannel? Channel => m_Channel;

    protected override void OnStarted()
    {
        NetStatus.LatestLine = null;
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
        m_OfflineLine = $"Server {m_Server} offline";
        m_ConnectingLine = $"Server {m_Server} connecting";
        m_ConnectedLine = $"Server {m_Server} connected";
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
            var rtt = m_Helper.HeartBeatRoundTrip;
            long tenths = rtt is { } r ? (long)Math.Round(r.TotalMilliseconds * 10) : -1;
            if (!Changed(0, tenths)) return;
            string roundTrip = rtt is not null ? RoundTripLine(tenths) : "Heart-beat round trip: waiting";
            Show(m_ConnectedLine, roundTrip, NetStatus.LatestLine ?? NetStatus.LatestPrefix + "no packet yet");
            return;
        }
        if (m_Channel.Socket is not null)
        {
            if (Changed(1, 0)) Show(m_ConnectingLine, string.Empty, string.Empty);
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
        long seconds = (long)Math.Ceiling(m_RetryAt - now);
        if (!Changed(2, seconds)) return;
        Show(m_OfflineLine, NextTryLine(seconds), LastLine());
    }

    private string NextTryLine(long seconds)
    {
        if (seconds < 0 || seconds >= m_NextTryLines.Length) return $"Next try in {seconds} s";
        return m_NextTryLines[seconds] ??= $"Next try in {seconds} s";
    }

    private string RoundTripLine(long tenths)
    {
        if (m_RoundTripLines.TryGetValue(tenths, out var line)) return line;
        line = $"Heart-beat round trip {tenths / 10.0:0.0} ms";
        if (m_RoundTripLines.Count < MaxRoundTripLines) m_RoundTripLines.Add(tenths, line);
        return line;
    }

    private string LastLine()
    {
        var latest = NetStatus.LatestLine;
        if (latest is null) return string.Empty;
        if (!ReferenceEquals(latest, m_LastLatest))
        {
            m_LastLatest = latest;
            var text = latest.StartsWith(NetStatus.LatestPrefix, StringComparison.Ordinal) ? latest.AsSpan(NetStatus.LatestPrefix.Length) : latest;
            m_LastLine = string.Concat("Last: ", text);
        }
        return m_LastLine;
    }

    /// <summary>Whether the lines would change: another state, another figure, or another latest packet.</summary>
    private bool Changed(int state, long number)
    {
        if (state == m_ShownState && number == m_ShownNumber && ReferenceEquals(NetStatus.LatestLine, m_ShownLatest)) return false;
        m_ShownState = state;
        m_ShownNumber = number;
        m_ShownLatest = NetStatus.LatestLine;
        return true;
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
        m_ShownState = -1;
        Show(m_ConnectingLine, string.Empty, string.Empty);
    }

    private void Show(string status, string heartBeat, string packet)
    {
        if (StatusLine is not null) StatusLine.Value = status;
        if (HeartBeatLine is not null) HeartBeatLine.Value = heartBeat;
        if (PacketLine is not null) PacketLine.Value = packet;
    }
}
