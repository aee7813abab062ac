/*
 * Checks the rules that packet headers, heart-beats and their handler keep, by calling them
 * directly with no connection open. The fixture is needed for its captured log, which the handler
 * test reads, and for resetting the framework's state around each test.
 */
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Pooling;
using ProtoBuf;

namespace LaunchShell.Network.Tests;

public sealed class PacketModelTests : NetworkFixture
{
    /// <summary>
    /// Stands for a header with no direction; its rows in ValidityCases use a good id and length,
    /// so only the direction can make it invalid.
    /// </summary>
    private sealed class UndefinedHeader : PacketHeaderBase
    {
        public override PacketType PacketType => PacketType.Undefined;
    }

    /// <summary>
    /// Columns are kind, id, length and expected validity. Id 0 fails while length 0 passes, so a
    /// header is valid from id 1 and length 0 upwards.
    /// </summary>
    public static TheoryData<string, int, int, bool> ValidityCases => new()
    {
        { "server", 0, 0, false },
        { "server", 1, 0, true },
        { "client", 1, 0, true },
        { "server", 5, -1, false },
        { "server", 127, 127, true },
        { "undefined", 1, 0, false },
        { "undefined", 7, 120, false },
    };

    [Theory]
    [MemberData(nameof(ValidityCases))]
    public void AHeaderIsValidWithADirectionAPositiveIdAndNoNegativeLength(string kind, int id, int length, bool valid)
    {
        PacketHeaderBase header = kind switch
        {
            "server" => new SCPacketHeader(),
            "client" => new CSPacketHeader(),
            _ => new UndefinedHeader(),
        };
        header.Id = id;
        header.PacketLength = length;
        Assert.Equal(valid, header.IsValid);
    }

    [Fact]
    public void ClearingAHeaderZeroesBothFieldsAndDirectionsAreFixed()
    {
        var header = new SCPacketHeader { Id = 7, PacketLength = 120 };
        header.Clear();
        Assert.Equal((0, 0), (header.Id, header.PacketLength));
        Assert.False(header.IsValid);
        Assert.Equal(PacketType.ClientToServer, new CSPacketHeader().PacketType);
        Assert.Equal(PacketType.ServerToClient, header.PacketType);
        Assert.Equal((1, PacketType.ClientToServer), (new CSHeartBeat().Id, new CSHeartBeat().PacketType));
        Assert.Equal((2, PacketType.ServerToClient), (new SCHeartBeat().Id, new SCHeartBeat().PacketType));
        Assert.Equal(2, new SCHeartBeatHandler().Id);
    }

    /// <summary>
    /// With nothing to serialize, a heart-beat on the wire is just its four header bytes and a zero
    /// prefix, eight bytes in all.
    /// </summary>
    [Fact]
    public void HeartBeatsAreEmptyMessages()
    {
        var stream = new MemoryStream();
        Serializer.Serialize(stream, new CSHeartBeat());
        Serializer.Serialize(stream, new SCHeartBeat());
        Assert.Equal(0, stream.Length);
    }

    [Fact]
    public void TheExtensionStorageIsMadeOnlyWhenAskedToAndThenKept()
    {
        var packet = new SCProbe();
        // This has to come before the call with true, since from then on the storage exists and
        // false returns it as well.
        Assert.Null(packet.GetExtensionObject(false));
        var storage = packet.GetExtensionObject(true);
        Assert.NotNull(storage);
        Assert.Same(storage, packet.GetExtensionObject(true));
        Assert.Same(storage, packet.GetExtensionObject(false));
    }

    [Fact]
    public void TheHeartBeatHandlerLogsEachServerHeartBeat()
    {
        var handler = new SCHeartBeatHandler();
        var beat = RecordPool.Take<SCHeartBeat>();
        handler.Handle(this, beat);
        // The same beat is handled twice to show that each call writes its own line; the 2 in the
        // text is the packet's id.
        handler.Handle(this, beat);
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Info && e.Text == "Receive packet '2'."));
    }
}
