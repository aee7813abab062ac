using System.Buffers.Binary;

namespace LaunchShell.GameServer;

/// <summary>
/// The game protocol's framing, written out by hand on this side so that it checks the client's rather than
/// sharing its code: a 4-byte header (field 1 <c>Id</c> and field 2 <c>PacketLength</c>, one varint byte each), then
/// a 4-byte little-endian length N and N bytes of message. <c>PacketLength</c> = 4 + N, at most 127.
/// </summary>
public static class GameWire
{
    public const int HeaderLength = 4;
    public const int MaxValue = 127;

    /// <summary>The frame of one packet; ids from 1 and bodies of at most 127 bytes only.</summary>
    public static byte[] Frame(int id, ReadOnlySpan<byte> message)
    {
        int packetLength = 4 + message.Length;
        if (id < 1 || id > MaxValue) throw new ArgumentOutOfRangeException(nameof(id), id, "A 4-byte header carries ids from 1 to 127.");
        if (packetLength > MaxValue) throw new ArgumentOutOfRangeException(nameof(message), message.Length, "A 4-byte header carries bodies of at most 127 bytes.");
        var frame = new byte[HeaderLength + packetLength];
        frame[0] = 0x08;
        frame[1] = (byte)id;
        frame[2] = 0x10;
        frame[3] = (byte)packetLength;
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), (uint)message.Length);
        message.CopyTo(frame.AsSpan(8));
        return frame;
    }

    /// <summary>Reads a header's two fields; false (with the reason) for anything but a well-formed 4-byte header.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> header, out int id, out int packetLength, out string error)
    {
        id = 0;
        packetLength = 0;
        error = string.Empty;
        if (header.Length != HeaderLength)
        {
            error = $"A header is {HeaderLength} bytes, not {header.Length}.";
            return false;
        }
        bool haveId = false, haveLength = false;
        for (int i = 0; i < HeaderLength; i += 2)
        {
            byte tag = header[i], value = header[i + 1];
            if (value > MaxValue)
            {
                error = $"Header byte {i + 1} (0x{value:X2}) is not a one-byte value.";
                return false;
            }
            switch (tag)
            {
                case 0x08: id = value; haveId = true; break;
                case 0x10: packetLength = value; haveLength = true; break;
                default:
                    error = $"Header byte {i} (0x{tag:X2}) is not the tag of Id or PacketLength.";
                    return false;
            }
        }
        if (!haveId || !haveLength || id < 1)
        {
            error = "A header needs an id from 1 and a packet length.";
            return false;
        }
        if (packetLength < 4)
        {
            error = $"Packet length {packetLength} is too short for the 4-byte length prefix.";
            return false;
        }
        return true;
    }

    /// <summary>The message inside a body, when its length prefix matches the body.</summary>
    public static bool TryReadBody(ReadOnlySpan<byte> body, out ReadOnlySpan<byte> message, out string error)
    {
        message = default;
        error = string.Empty;
        if (body.Length < 4)
        {
            error = "A body starts with a 4-byte length prefix.";
            return false;
        }
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(body);
        if (length != body.Length - 4)
        {
            error = $"The length prefix says {length} bytes; the body holds {body.Length - 4}.";
            return false;
        }
        message = body[4..];
        return true;
    }
}
