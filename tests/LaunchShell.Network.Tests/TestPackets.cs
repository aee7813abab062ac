using LaunchShell.Framework.Network;
using ProtoBuf;

namespace LaunchShell.Network.Tests;

// Packet types of this test assembly, which the tests hand to the helper as another module of packets.

/// <summary>A client packet whose id and text the test chooses.</summary>
[ProtoContract]
public sealed class CSProbe : CSPacketBase
{
    public int IdValue { get; set; } = 20;

    [ProtoMember(1)] public string? Text { get; set; }

    public override int Id => IdValue;

    public override void Clear()
    {
        IdValue = 20;
        Text = null;
    }
}

/// <summary>A server packet with a number and a text.</summary>
[ProtoContract]
public sealed class SCProbe : SCPacketBase
{
    [ProtoMember(1)] public int Number { get; set; }
    [ProtoMember(2)] public string? Text { get; set; }

    public override int Id => 21;

    public override void Clear()
    {
        Number = 0;
        Text = null;
    }
}

/// <summary>First of two server packets with one id: registered.</summary>
[ProtoContract]
public sealed class SCDuplicateFirst : SCPacketBase
{
    public override int Id => 50;
    public override void Clear() { }
}

/// <summary>Second of two server packets with one id: refused with the duplicate warning.</summary>
[ProtoContract]
public sealed class SCDuplicateSecond : SCPacketBase
{
    public override int Id => 50;
    public override void Clear() { }
}

/// <summary>An abstract server packet right below the base: skipped, never constructed.</summary>
public abstract class SCAbstractPacket : SCPacketBase
{
}

/// <summary>Derived through an abstract class, not directly from the base: not registered.</summary>
[ProtoContract]
public sealed class SCIndirectPacket : SCAbstractPacket
{
    public override int Id => 51;
    public override void Clear() { }
}

/// <summary>Handles <see cref="SCProbe"/>: keeps what arrived, with the thread it arrived on.</summary>
public sealed class SCProbeHandler : PacketHandlerBase
{
    public static readonly List<(int Number, string? Text, int Thread)> Received = new();

    public override int Id => 21;

    public override void Handle(object sender, NetworkPacket packet)
    {
        var probe = (SCProbe)packet;
        lock (Received) Received.Add((probe.Number, probe.Text, Environment.CurrentManagedThreadId));
    }
}

/// <summary>A packet of another base, which the helper does not frame.</summary>
public sealed class ForeignPacket : NetworkPacket
{
    public override int Id => 3;
    public override void Clear() { }
}
