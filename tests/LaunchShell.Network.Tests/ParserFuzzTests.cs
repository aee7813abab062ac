/*
 * Feeds generated frames to the packet parser in two ways: straight into the channel helper, and
 * through real sockets into a channel of each kind. RandomFrame supplies the input for both. Each
 * test ends by checking that the pool counts no header or packet as still in use, so a record lost
 * on an error path fails the test even when nothing was thrown.
 */
using System.Net;
using LaunchShell.Framework.Network;
using LaunchShell.Framework.Pooling;
using ProtoBuf;

namespace LaunchShell.Network.Tests;

/// <summary>Random and damaged frames, from a fixed seed: the parser fails only with its own errors, never hangs and loses no record.</summary>
public sealed class ParserFuzzTests : NetworkFixture
{
    private static readonly Type[] PooledTypes = { typeof(SCPacketHeader), typeof(SCHeartBeat), typeof(SCProbe), typeof(SCDuplicateFirst) };

    private static byte[] RandomFrame(Random random)
    {
        byte[] frame;
        switch (random.Next(4))
        {
            case 0:
                frame = new byte[] { 0x08, 0x02, 0x10, 0x04, 0, 0, 0, 0 };
                break;
            case 1:
                var message = new MemoryStream();
                Serializer.Serialize(message, new SCProbe { Number = random.Next(int.MinValue, int.MaxValue), Text = new string('t', random.Next(0, 60)) });
                frame = new byte[8 + message.Length];
                // The length covers the prefix and the message. With at most 59 letters of text
                // the sum stays below 128, so it fits in a single varint byte.
                frame[0] = 0x08; frame[1] = 21; frame[2] = 0x10; frame[3] = (byte)(4 + message.Length);
                BitConverter.GetBytes((int)message.Length).CopyTo(frame, 4);
                message.ToArray().CopyTo(frame, 8);
                break;
            case 2:
                frame = new byte[random.Next(0, 40)];
                random.NextBytes(frame);
                // Noise is returned as it is, and may be empty or too short for a header.
                return frame;
            default:
                // Id and claimed length stay below 128 to be one-byte varints. The body's real
                // size, 0 to 39, is drawn separately, so it often falls short of the claim.
                frame = new byte[] { 0x08, (byte)random.Next(0, 128), 0x10, (byte)random.Next(0, 128) };
                Array.Resize(ref frame, 4 + random.Next(0, 40));
                random.NextBytes(frame.AsSpan(4));
                break;
        }
        // Damage most of them: flipped bytes, a cut, or extra bytes.
        int damage = random.Next(5);
        if (damage == 1 && frame.Length > 0) frame[random.Next(frame.Length)] ^= (byte)(1 << random.Next(8));
        if (damage == 2 && frame.Length > 0) frame[random.Next(frame.Length)] = (byte)random.Next(256);
        // The upper bound is exclusive, so an 8-byte frame is cut to anything from 0 to 8 bytes.
        if (damage == 3) Array.Resize(ref frame, random.Next(0, frame.Length + 1));
        if (damage == 4)
        {
            int old = frame.Length;
            Array.Resize(ref frame, old + random.Next(1, 8));
            random.NextBytes(frame.AsSpan(old));
        }
        return frame;
    }

    /// <summary>
    /// Used as an exception filter, so an exception of another type escapes and fails the test.
    /// </summary>
    private static bool IsParserError(Exception e) => e is ProtoException or InvalidDataException or EndOfStreamException or OverflowException;

    [Fact]
    public void TheHelpersParserSurvivesRandomAndDamagedFrames()
    {
        var helper = new NetworkChannelHelper();
        helper.AddPacketAssembly(typeof(SCProbe).Assembly);
        CreateChannel(ChannelServiceKind.TcpWithSyncReceive, helper);
        var random = new Random(20261226);
        int packets = 0, refused = 0, errors = 0;

        for (int i = 0; i < 20_000; i++)
        {
            var frame = RandomFrame(random);
            if (frame.Length < 4) continue;
            INetworkPacketHeader? header;
            try
            {
                header = helper.DeserializePacketHeader(new MemoryStream(frame, 0, 4, writable: false), out _);
            }
            catch (Exception e) when (IsParserError(e))
            {
                errors++;
                continue;
            }
            if (header is null)
            {
                refused++;
                continue;
            }
            if (header.PacketLength > frame.Length - 4)
            {
                // The body never comes: the channel gives the header back when the connection ends.
                RecordPool.GiveBack((SCPacketHeader)header);
                continue;
            }
            try
            {
                // The stream ends where the header says the body does, leaving extra bytes out.
                // The test does not give this header back itself, so the final count holds only if
                // the helper does so on success, refusal and error alike.
                var packet = helper.DeserializePacket(header, new MemoryStream(frame, 4, header.PacketLength, writable: false), out _);
                if (packet is null) refused++;
                else
                {
                    packets++;
                    RecordPool.GiveBack(packet);
                }
            }
            catch (Exception e) when (IsParserError(e))
            {
                errors++;
            }
        }

        // Guards against a hollow pass: if the generator drifted towards one outcome, the other
        // paths would go untested.
        Assert.True(packets > 1000 && refused > 100 && errors > 100, $"packets {packets}, refused {refused}, errors {errors}");
        AssertNoneInUse(PooledTypes);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(NetworkFixture))]
    public void ChannelsFedDamagedStreamsEndClosedWithNoRecordLost(ChannelServiceKind kind)
    {
        var random = new Random(kind == ChannelServiceKind.Tcp ? 7 : 11);
        for (int round = 0; round < 15; round++)
        {
            using var peer = new LoopbackPeer();
            var helper = new NetworkChannelHelper();
            helper.AddPacketAssembly(typeof(SCProbe).Assembly);
            // A name for each round lets the wait below recognise this round's closing line among
            // those of earlier rounds.
            var channel = CreateChannel(kind, helper, name: "fuzz" + round);
            channel.Connect(IPAddress.Loopback, peer.Port);
            WaitFor(() => peer.Accepted && channel.Connected, "the connection");
            var stream = new MemoryStream();
            // The count, 1 to 29, is drawn once. Frames are joined without gaps, so a damaged one
            // can shift where the parser sees the following ones begin.
            for (int i = random.Next(1, 30); i > 0; i--) stream.Write(RandomFrame(random));
            peer.Write(stream.ToArray());
            Settle(20);
            peer.CloseClientConnection();
            WaitFor(() => Logged($"Network channel 'fuzz{round}' closed."), "the channel to close");
            Assert.True(Network.DestroyChannel("fuzz" + round));
        }
        // Lets work still on its way finish, since a record held by an undelivered event would
        // count as in use.
        Settle();
        AssertNoneInUse(PooledTypes);
    }
}
