using LaunchShell.Framework.Network;
using LaunchShell.Network;
using ProtoBuf;

namespace Game.HotUpdate.Net;

// The game's own packets; the sample game server (tools/GameServer) declares the same messages under the same ids.

/// <summary>Sent once after connecting: which edition of the game this is.</summary>
[ProtoContract(Name = "CSHello")]
public sealed class CSHello : CSPacketBase
{
    [ProtoMember(1)] public string? Edition { get; set; }

    public override int Id => 10;

    public override void Clear() => Edition = null;
}

/// <summary>The server's answer to the hello.</summary>
[ProtoContract(Name = "SCGreeting")]
public sealed class SCGreeting : SCPacketBase
{
    [ProtoMember(1)] public string? Text { get; set; }

    public override int Id => 11;

    public override void Clear() => Text = null;
}

/// <summary>The server's clock, sent every second or so.</summary>
[ProtoContract(Name = "SCServerClock")]
public sealed class SCServerClock : SCPacketBase
{
    [ProtoMember(1)] public long UnixMilliseconds { get; set; }
    [ProtoMember(2)] public int Tick { get; set; }

    public override int Id => 12;

    public override void Clear()
    {
        UnixMilliseconds = 0;
        Tick = 0;
    }
}

/// <summary>Shows the greeting as the latest packet.</summary>
public sealed class SCGreetingHandler : PacketHandlerBase
{
    public override int Id => 11;

    public override void Handle(object sender, NetworkPacket packet)
    {
        var greeting = (SCGreeting)packet;
        NetStatus.LatestLine = $"{NetStatus.LatestPrefix}greeting '{greeting.Text}'";
        LaunchShell.Framework.Logging.Logger.Info("Game server says '{0}'.", greeting.Text);
    }
}

/// <summary>Shows the server clock as the latest packet.</summary>
public sealed class SCServerClockHandler : PacketHandlerBase
{
    public override int Id => 12;

    public override void Handle(object sender, NetworkPacket packet)
    {
        var clock = (SCServerClock)packet;
        var time = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(clock.UnixMilliseconds, 0, 253402300799999));
        NetStatus.LatestLine = $"{NetStatus.LatestPrefix}clock {time:HH:mm:ss} UTC #{clock.Tick}";
    }
}
