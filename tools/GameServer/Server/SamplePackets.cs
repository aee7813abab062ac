using ProtoBuf;

namespace LaunchShell.GameServer;

/// <summary>The sample game's packet ids; the game declares the same messages under the same numbers.</summary>
public static class SamplePacketIds
{
    public const int CSHeartBeat = 1;
    public const int SCHeartBeat = 2;
    public const int CSHello = 10;
    public const int SCGreeting = 11;
    public const int SCServerClock = 12;
}

/// <summary>The game says who it is after connecting (field 1: its edition).</summary>
[ProtoContract]
public sealed class HelloMessage
{
    [ProtoMember(1)] public string? Edition { get; set; }
}

/// <summary>The server's greeting (field 1: the text).</summary>
[ProtoContract]
public sealed class GreetingMessage
{
    [ProtoMember(1)] public string? Text { get; set; }
}

/// <summary>The server's clock (field 1: milliseconds since 1970 in UTC; field 2: how many clocks this connection got).</summary>
[ProtoContract]
public sealed class ServerClockMessage
{
    [ProtoMember(1)] public long UnixMilliseconds { get; set; }
    [ProtoMember(2)] public int Tick { get; set; }
}
