/*
 * Pins down the exact bytes the packet helper writes and accepts, and who owns the pooled records
 * along the way. Packets go through Serialize into a memory stream and come out as a four-byte
 * header, a four-byte little-endian length and the message; hand-written hex goes the other way
 * through DeserializePacketHeader and then DeserializePacket. Parsing packets needs the helper's
 * registrations, so those tests first add the test packets' assembly and then create a channel, in
 * that order. The record pool and the log are shared state, which is why the tests end by counting
 * records in use and matching warnings. A second class checks what remains of a channel when its
 * helper throws.
 */
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Network;
using LaunchShell.Framework.Pooling;
using ProtoBuf;

namespace LaunchShell.Network.Tests;

public sealed class ChannelHelperTests : NetworkFixture
{
    /// <summary>
    /// xUnit builds a new test class instance per test, so registrations never carry over. The
    /// helper starts without a channel; writing packets and reading headers work in that state.
    /// </summary>
    private readonly NetworkChannelHelper m_Helper = new();

    /// <summary>
    /// Adding the assembly has to come first: once the helper belongs to a channel,
    /// AddPacketAssembly returns false and the probe packets would stay unknown.
    /// </summary>
    private void InitializeWithTestPackets()
    {
        Assert.True(m_Helper.AddPacketAssembly(typeof(SCProbe).Assembly));
        CreateChannel(ChannelServiceKind.TcpWithSyncReceive, m_Helper);
    }

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Returns the whole frame of one probe. IdValue ends up in the header, not in the message, so
    /// it can be varied freely without changing the body. After a successful Serialize the probe
    /// belongs to the pool again and must not be touched here.
    /// </summary>
    private byte[] SerializeProbe(int id, string? text)
    {
        var probe = RecordPool.Take<CSProbe>();
        probe.IdValue = id;
        probe.Text = text;
        var destination = new MemoryStream();
        Assert.True(m_Helper.Serialize(probe, destination));
        return destination.ToArray();
    }

    [Fact]
    public void TheHeartBeatFrameIsTheHeaderAndAnEmptyLengthPrefixedBody()
    {
        var destination = new MemoryStream();
        // Two bytes already in the stream show that the frame is appended at the current position
        // rather than written from the start.
        destination.Write(new byte[] { 0xAA, 0xBB });
        var beat = RecordPool.Take<CSHeartBeat>();

        Assert.True(m_Helper.Serialize(beat, destination));

        Assert.Equal("AABB" + "08011004" + "00000000", Hex(destination.ToArray()));
        AssertNoneInUse(typeof(CSHeartBeat), typeof(CSPacketHeader));
    }

    /// <summary>
    /// The last row is the largest frame that fits: 121 characters plus two bytes of tag and length
    /// make 123 (7B), and the four prefix bytes bring the packet length to 127 (7F), the most a
    /// one-byte varint holds.
    /// </summary>
    public static TheoryData<int, string?, string> HeaderCases => new()
    {
        // id, text -> the header and length prefix; the body follows the prefix
        { 1, null, "08011004" + "00000000" },
        { 20, "", "08141006" + "02000000" + "0A00" },
        { 127, "hi", "087F1008" + "04000000" + "0A026869" },
        { 5, new string('x', 121), "0805107F" + "7B000000" + "0A79" },
    };

    [Theory]
    [MemberData(nameof(HeaderCases))]
    public void EveryHeaderIsFourBytesOfIdAndBodyLengthAndNothingFollowsTheBody(int id, string? text, string start)
    {
        var frame = SerializeProbe(id, text);
        Assert.StartsWith(start, Hex(frame));
        // Byte 3 can be read as the plain length because values up to 127 take a single varint
        // byte. It counts the prefix too, so the prefix itself holds four less.
        int packetLength = frame[3];
        Assert.Equal(4 + packetLength, frame.Length);
        Assert.Equal(packetLength - 4, BitConverter.ToInt32(frame, 4));
        AssertNoneInUse(typeof(CSProbe), typeof(CSPacketHeader));
    }

    [Fact]
    public void ALongPacketSentAfterAShortOneLeavesNoOldBytesBehind()
    {
        // The long packet goes first so that leftovers from it would show up in the short frame.
        // Its message is 102 bytes: 100 characters plus tag and length, behind eight bytes of
        // header and prefix.
        var longFrame = SerializeProbe(20, new string('y', 100));
        var shortFrame = SerializeProbe(20, "z");
        Assert.Equal(8 + 102, longFrame.Length);
        Assert.Equal("08141007" + "03000000" + "0A017A", Hex(shortFrame));
    }

    /// <summary>
    /// Both limits follow from one-byte varints in a fixed four-byte header. Id 0 is refused as
    /// well, so valid ids start at 1.
    /// </summary>
    public static TheoryData<string, string> RefusedCases => new()
    {
        { "none", "Packet is invalid." },
        { "foreign", "Packet is invalid." },
        { "server", "Send packet invalid." },
        { "id 0", "Packet 'CSProbe' has id '0'; the 4-byte packet header carries ids from 1 to 127." },
        { "id 128", "Packet 'CSProbe' has id '128'; the 4-byte packet header carries ids from 1 to 127." },
        { "long", "Packet 'CSProbe' (id '20') needs 128 body bytes; the 4-byte packet header carries at most 127." },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void ARefusedPacketWritesNothingWarnsAndStaysWithTheCaller(string which, string warning)
    {
        var destination = new MemoryStream();
        destination.Write(new byte[] { 1, 2, 3 });
        NetworkPacket? packet = which switch
        {
            "none" => null,
            "foreign" => RecordPool.Take<ForeignPacket>(),
            "server" => RecordPool.Take<SCHeartBeat>(),
            _ => RecordPool.Take<CSProbe>(),
        };
        if (packet is CSProbe probe)
        {
            // The "long" case keeps the valid id 20 so that length is the sole reason for refusal:
            // 122 characters plus 2 make 124, plus the 4-byte prefix 128, one above the limit.
            probe.IdValue = which switch { "id 0" => 0, "id 128" => 128, _ => 20 };
            if (which == "long") probe.Text = new string('x', 122);
        }

        Assert.False(m_Helper.Serialize(packet!, destination));

        Assert.Equal(new byte[] { 1, 2, 3 }, destination.ToArray());
        Assert.Equal(warning, Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning).Text);
        // Ownership moves on success alone. After a refusal the packet still counts as in use, and
        // the caller has to give it back.
        if (packet is not null) Assert.Equal(1, RecordPool.GetCounters(packet.GetType()).InUse);
        AssertNoneInUse(typeof(CSPacketHeader));
    }

    [Fact]
    public void UnknownFieldsOfAPooledPacketAreNeitherSentTwiceNorMergedIntoTheNextMessage()
    {
        InitializeWithTestPackets();
        var probe = RecordPool.Take<CSProbe>();
        // Field 9 is not declared by CSProbe, so protobuf-net keeps it in the extension object. It
        // is written as tag 4A (9 * 8 + 2), length 04 and the four letters, the hex looked for
        // below.
        Extensible.AppendValue(probe, 9, "kept");
        var first = new MemoryStream();
        Assert.True(m_Helper.Serialize(probe, first));
        Assert.Contains("4A046B657074", Hex(first.ToArray()));
        var again = RecordPool.Take<CSProbe>();
        // The same instance has to come back, otherwise the null check after it would merely
        // describe a fresh object and prove nothing about resetting.
        Assert.Same(probe, again);
        Assert.Null(again.GetExtensionObject(false));
        RecordPool.GiveBack(again);

        // A received message with a field the type does not declare, then one without it, into the same pooled packet.
        var withUnknown = Receive("08151009" + "05000000" + "0807" + "4A0178");
        Assert.NotNull(withUnknown.GetExtensionObject(false));
        RecordPool.GiveBack(withUnknown);
        var plain = Receive("08151006" + "02000000" + "0808");
        Assert.Same(withUnknown, plain);
        Assert.Equal(8, ((SCProbe)plain).Number);
        Assert.Null(plain.GetExtensionObject(false));
        RecordPool.GiveBack(plain);
    }

    /// <summary>
    /// Splits a frame as a channel does: four bytes for the header, the rest for the body. The
    /// header is handed over to DeserializePacket, which gives it back to the pool; the returned
    /// packet is the caller's to give back.
    /// </summary>
    private PacketBase Receive(string hexFrame)
    {
        var frame = Bytes(hexFrame);
        var header = m_Helper.DeserializePacketHeader(new MemoryStream(frame, 0, 4), out var custom)!;
        Assert.Null(custom);
        var packet = m_Helper.DeserializePacket(header, new MemoryStream(frame, 4, frame.Length - 4), out custom);
        Assert.Null(custom);
        return Assert.IsAssignableFrom<PacketBase>(packet);
    }

    /// <summary>
    /// The second row swaps the two fields, which protobuf permits, so the reader may not rely on
    /// byte positions. A length of 0 passes here and fails later, when the body is parsed.
    /// </summary>
    public static TheoryData<string, int, int> HeaderReadCases => new()
    {
        { "08011004", 1, 4 },
        { "10040801", 1, 4 },
        { "087F107F", 127, 127 },
        { "08021000", 2, 0 },
    };

    [Theory]
    [MemberData(nameof(HeaderReadCases))]
    public void FourHeaderBytesReadBackAsIdAndLength(string hex, int id, int length)
    {
        var header = Assert.IsType<SCPacketHeader>(m_Helper.DeserializePacketHeader(new MemoryStream(Bytes(hex)), out var custom));
        Assert.Null(custom);
        Assert.Equal((id, length), (header.Id, header.PacketLength));
        RecordPool.GiveBack(header);
    }

    [Theory]
    [InlineData("080510FF")]   // a length that does not end within the four bytes
    [InlineData("0A020801")]   // field 1 with the wrong wire type
    [InlineData("FFFFFFFF")]
    public void AHeaderThatDoesNotDecodeInFourBytesThrowsAndGoesBackToThePool(string hex)
    {
        Assert.ThrowsAny<Exception>(() => m_Helper.DeserializePacketHeader(new MemoryStream(Bytes(hex)), out _));
        AssertNoneInUse(typeof(SCPacketHeader));
    }

    [Fact]
    public void AHeaderAnnouncingMoreThanTheCapIsRefusedBeforeAnyBody()
    {
        // The bytes 80 80 01 are the varint 1 * 128 * 128 = 16384. No id field is present, hence
        // id '0' in the warning. Refusal is a null result with a warning, unlike undecodable
        // bytes, which throw.
        Assert.Null(m_Helper.DeserializePacketHeader(new MemoryStream(Bytes("10808001")), out _));
        Assert.Equal("Packet header of packet id '0' announces '16384' body bytes; at most 127 are allowed.",
            Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning).Text);
        AssertNoneInUse(typeof(SCPacketHeader));
    }

    public static TheoryData<string, int, int, string, string?> PacketCases => new()
    {
        // header kind, id, packet length, body, warning (null: a packet comes back)
        { "client", 2, 4, "00000000", "Packet header is invalid." },
        { "server", 0, 4, "00000000", "Packet header is invalid." },
        { "server", 5, -1, "", "Packet header is invalid." },
        { "server", 9, 4, "00000000", "Can not deserialize packet for packet id '9'." },
        { "server", 2, 4, "00000000", null },
        { "server", 21, 9, "05000000" + "0807" + "12016B", null },
        { "server", 50, 4, "00000000", null },
    };

    [Theory]
    [MemberData(nameof(PacketCases))]
    public void PacketsAreParsedIntoTheirRegisteredTypeAndEveryServerHeaderGoesBack(string kind, int id, int length, string body, string? warning)
    {
        InitializeWithTestPackets();
        // Registering the test packets logs a warning about the duplicate id 50; without clearing
        // it, the single-warning checks below would fail.
        Log.Clear();
        PacketHeaderBase header = kind == "client" ? RecordPool.Take<CSPacketHeader>() : RecordPool.Take<SCPacketHeader>();
        header.Id = id;
        header.PacketLength = length;

        var packet = m_Helper.DeserializePacket(header, new MemoryStream(Bytes(body)), out var custom);

        Assert.Null(custom);
        if (warning is null)
        {
            Assert.NotNull(packet);
            Assert.Equal(id, packet!.Id);
            // In the body of id 21, 0807 is field 1 with value 7 and 12016B is field 2 with the
            // one letter "k"; together they are the five bytes the prefix announces.
            if (packet is SCProbe probe) Assert.Equal((7, "k"), (probe.Number, probe.Text));
            if (id == 50) Assert.IsType<SCDuplicateFirst>(packet);
            RecordPool.GiveBack(packet);
            Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Warning);
        }
        else
        {
            Assert.Null(packet);
            Assert.Equal(warning, Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning).Text);
        }
        // A header of another kind is left to its owner; the helper's own kind always goes back.
        Assert.Equal(kind == "client" ? 1 : 0, RecordPool.GetCounters(header.GetType()).InUse);
        AssertNoneInUse(typeof(SCHeartBeat), typeof(SCProbe), typeof(SCDuplicateFirst));
    }

    /// <summary>
    /// A bad body is reported by an exception, not by null and a warning as for an unknown id. Both
    /// the header and the half-filled packet must still reach the pool, since the caller gets
    /// neither back.
    /// </summary>
    [Theory]
    [InlineData(8, "00000000" + "0807")]        // the prefix says 0 bytes, the body holds 4 + 2
    [InlineData(6, "05000000" + "0807")]        // the prefix says 5 bytes, the body holds 4 + 2
    [InlineData(2, "0000")]                       // too short for a prefix
    [InlineData(0, "")]
    [InlineData(6, "02000000" + "0A05")]        // a text field longer than the message
    public void ABodyThatDoesNotMatchItsHeaderIsADeserializationErrorThatLosesNoRecord(int length, string body)
    {
        InitializeWithTestPackets();
        var header = RecordPool.Take<SCPacketHeader>();
        header.Id = 21;
        header.PacketLength = length;
        Assert.ThrowsAny<Exception>(() => m_Helper.DeserializePacket(header, new MemoryStream(Bytes(body)), out _));
        AssertNoneInUse(typeof(SCPacketHeader), typeof(SCProbe));
    }

    [Fact]
    public void TheScanRegistersDirectServerPacketsFirstOfAnIdWinningAndTheHandlersOfBothAssemblies()
    {
        Assert.Equal(4, m_Helper.PacketHeaderLength);
        InitializeWithTestPackets();
        Assert.Equal(4, m_Helper.PacketHeaderLength);

        Assert.Equal("Already exist packet type '50', check 'SCDuplicateFirst' or 'SCDuplicateSecond'?.",
            Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning).Text);
        // Four zero bytes are a prefix of 0 and an empty message, which suits any registered type,
        // so a null packet can only mean that the id is unknown. The header needs no give-back
        // here because DeserializePacket takes it over.
        foreach (var (id, registered) in new[] { (2, true), (21, true), (50, true), (51, false) })
        {
            var header = RecordPool.Take<SCPacketHeader>();
            header.Id = id;
            header.PacketLength = 4;
            var packet = m_Helper.DeserializePacket(header, new MemoryStream(new byte[4]), out _);
            Assert.Equal(registered, packet is not null);
            if (packet is not null) RecordPool.GiveBack(packet);
        }
        // Both handlers are on the channel: registering either id again is refused.
        var channel = Network.GetChannel("game")!;
        // A channel accepts one handler per id, so the exception is the evidence that the scan had
        // already registered one.
        Assert.Throws<LaunchShell.Framework.FrameworkException>(() => channel.RegisterHandler(new SCHeartBeatHandler()));
        Assert.Throws<LaunchShell.Framework.FrameworkException>(() => channel.RegisterHandler(new SCProbeHandler()));
    }

    /// <summary>
    /// Creating the channel runs the scan, so an assembly added later would have no effect; the
    /// helper answers false with a warning instead of ignoring it.
    /// </summary>
    [Fact]
    public void APacketAssemblyAddedAfterTheChannelExistsIsRefused()
    {
        CreateChannel(ChannelServiceKind.Tcp, m_Helper);
        Assert.False(m_Helper.AddPacketAssembly(typeof(SCProbe).Assembly));
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("before the channel is created"));
    }
}

/// <summary>What the network component does around a helper.</summary>
public sealed class ChannelCreationTests : NetworkFixture
{
    /// <summary>
    /// Fails at one of two moments: in Initialize when failToStart is true, otherwise in
    /// PrepareForConnecting, which throws in both cases but is not reached if Initialize has
    /// failed.
    /// </summary>
    private sealed class FailingHelper(bool failToStart) : IPacketChannelHelper
    {
        public int PacketHeaderLength => 4;
        public void Initialize(IPacketChannel networkChannel)
        {
            if (failToStart) throw new InvalidOperationException("no start");
        }
        public void Shutdown() { }
        public void PrepareForConnecting() => throw new InvalidOperationException("no socket options");
        public bool SendHeartBeat() => true;
        public bool Serialize<T>(T packet, Stream destination) where T : NetworkPacket => false;
        public INetworkPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData) { customErrorData = null; return null; }
        public NetworkPacket? DeserializePacket(INetworkPacketHeader packetHeader, Stream source, out object? customErrorData) { customErrorData = null; return null; }
    }

    /// <summary>
    /// The name must not stay reserved by a half-created channel; creating a working one under the
    /// same name is the real proof.
    /// </summary>
    [Fact]
    public void AHelperThatFailsToStartLeavesTheNameFree()
    {
        Assert.Throws<InvalidOperationException>(() => Network.CreateChannel("game", ChannelServiceKind.Tcp, new FailingHelper(failToStart: true)));
        Assert.False(Network.HasChannel("game"));
        var channel = Network.CreateChannel("game", ChannelServiceKind.Tcp, new NetworkChannelHelper());
        Assert.Same(channel, Network.GetChannel("game"));
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void AHelperThatFailsToPrepareTheSocketFailsTheConnectAndLeavesNoSocket(ChannelServiceKind kind)
    {
        var channel = Network.CreateChannel("game", kind, new FailingHelper(failToStart: false));
        // The exception leaves Connect itself, so the caller sees it directly instead of through
        // an error event. Port 9 needs no listener, as the helper throws before a connection
        // matters.
        Assert.Throws<InvalidOperationException>(() => channel.Connect(System.Net.IPAddress.Loopback, 9));
        Settle();
        Assert.Null(channel.Socket);
        Assert.False(channel.Connected);
        channel.Close();
        // Close on a channel that never had a connection must be silent, or listeners would see a
        // close without a matching connect.
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains("closed", StringComparison.Ordinal));
    }
}
