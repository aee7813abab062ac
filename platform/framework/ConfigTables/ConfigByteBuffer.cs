using System.Buffers.Binary;
using System.Text;

namespace LaunchShell.Framework.ConfigTables;

/// <summary>
/// Reads one table's bytes front to back (layout: <see cref="ConfigTableFormat"/>). Every read checks what is
/// left first, so cut or malformed bytes give a <see cref="ConfigByteBufferException"/> naming the table and the
/// offset, never a read past the end.
/// </summary>
public sealed class ConfigByteBuffer
{
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] m_Bytes;
    private readonly int m_Start;
    private readonly int m_End;
    private int m_Position;

    public ConfigByteBuffer(byte[] bytes, string name = "") : this(bytes, 0, bytes?.Length ?? 0, name) { }

    public ConfigByteBuffer(byte[] bytes, int offset, int count, string name = "")
    {
        m_Bytes = bytes ?? throw new FrameworkException("Table bytes are invalid.");
        if (offset < 0 || count < 0 || offset > bytes.Length - count)
            throw new FrameworkException($"Table byte range {offset}+{count} is outside the {bytes.Length} bytes given.");
        m_Start = offset;
        m_Position = offset;
        m_End = offset + count;
        Name = name ?? string.Empty;
    }

    /// <summary>The table's name, for messages.</summary>
    public string Name { get; }

    /// <summary>Bytes read so far.</summary>
    public int Position => m_Position - m_Start;

    public int Length => m_End - m_Start;

    public int Remaining => m_End - m_Position;

    public bool IsAtEnd => m_Position == m_End;

    /// <summary>A 32-bit integer, zigzag varint.</summary>
    public int ReadInt()
    {
        int at = Position;
        ulong raw = ReadVarint(5, "an integer");
        if (raw > uint.MaxValue) throw Malformed(at, "an integer does not fit 32 bits");
        uint value = (uint)raw;
        return (int)(value >> 1) ^ -(int)(value & 1);
    }

    /// <summary>A 64-bit integer, zigzag varint.</summary>
    public long ReadLong()
    {
        ulong value = ReadVarint(10, "a long integer");
        return (long)(value >> 1) ^ -(long)(value & 1);
    }

    /// <summary>A count or length: a plain varint from 0 to <see cref="int.MaxValue"/>.</summary>
    public int ReadSize()
    {
        int at = Position;
        ulong value = ReadVarint(5, "a size");
        if (value > int.MaxValue) throw Malformed(at, $"a size of {value} is out of range");
        return (int)value;
    }

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4, "a float"));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8, "a double"));

    public bool ReadBool()
    {
        int at = Position;
        byte value = Take(1, "a boolean")[0];
        return value switch
        {
            0 => false,
            1 => true,
            _ => throw Malformed(at, $"a boolean is {value}, not 0 or 1"),
        };
    }

    /// <summary>A text: its byte length as a size, then UTF-8 (checked).</summary>
    public string ReadString()
    {
        int length = ReadSize();
        int at = Position;
        var bytes = Take(length, "a text");
        try { return s_Utf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw Malformed(at, "a text is not valid UTF-8"); }
    }

    /// <summary>A list: its count as a size, then the items. Every item takes at least one byte, so a count larger
    /// than what is left is refused before anything is allocated.</summary>
    public T[] ReadList<T>(Func<ConfigByteBuffer, T> readItem)
    {
        ArgumentNullException.ThrowIfNull(readItem);
        int at = Position;
        int count = ReadSize();
        if (count > Remaining) throw Truncated(at, $"a list of {count} items", count, Remaining);
        var items = new T[count];
        for (int i = 0; i < count; i++) items[i] = readItem(this);
        return items;
    }

    public int[] ReadIntList() => ReadList(static b => b.ReadInt());

    public long[] ReadLongList() => ReadList(static b => b.ReadLong());

    public float[] ReadFloatList() => ReadList(static b => b.ReadFloat());

    public double[] ReadDoubleList() => ReadList(static b => b.ReadDouble());

    public bool[] ReadBoolList() => ReadList(static b => b.ReadBool());

    public string[] ReadStringList() => ReadList(static b => b.ReadString());

    /// <summary>
    /// Reads the table's header and returns its row count; bytes made for other columns than
    /// <paramref name="expectedSchema"/> (an older or newer table) are refused.
    /// </summary>
    public int ReadTableHeader(string expectedSchema)
    {
        var magic = Take(ConfigTableFormat.Magic.Length, "the table header");
        if (!magic.SequenceEqual(ConfigTableFormat.Magic)) throw Malformed(0, "the bytes are not a config table");
        int at = Position;
        int version = ReadSize();
        if (version != ConfigTableFormat.Version)
            throw Malformed(at, $"the table format is version {version}, this reader knows {ConfigTableFormat.Version}");
        at = Position;
        string schema = ReadString();
        if (!string.Equals(schema, expectedSchema, StringComparison.Ordinal))
            throw new ConfigByteBufferException($"{Subject} hold the columns '{schema}', but the code reads '{expectedSchema}'.", at);
        at = Position;
        int rows = ReadSize();
        if (rows > Remaining) throw Truncated(at, $"{rows} rows", rows, Remaining);
        return rows;
    }

    /// <summary>Refuses bytes left over after the last value: the table was cut or written by other code.</summary>
    public void ReadEnd()
    {
        if (!IsAtEnd) throw Malformed(Position, $"{Remaining} bytes are left after the last row");
    }

    private ulong ReadVarint(int maxBytes, string what)
    {
        int at = Position;
        ulong value = 0;
        for (int i = 0; i < maxBytes; i++)
        {
            if (m_Position >= m_End) throw new ConfigByteBufferException($"{Subject} end too soon at byte {at}: {what} runs past the last byte.", at);
            byte b = m_Bytes[m_Position++];
            value |= (ulong)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                // The tenth byte of a 64-bit varint carries one bit only.
                if (maxBytes == 10 && i == 9 && b > 1) throw Malformed(at, $"{what} does not fit 64 bits");
                return value;
            }
        }
        throw Malformed(at, $"{what} runs over {maxBytes} bytes");
    }

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count > Remaining) throw Truncated(Position, what, count, Remaining);
        var span = new ReadOnlySpan<byte>(m_Bytes, m_Position, count);
        m_Position += count;
        return span;
    }

    private string Subject => Name.Length == 0 ? "Config table bytes" : $"The bytes of config table '{Name}'";

    private ConfigByteBufferException Truncated(int at, string what, int needed, int left) =>
        new($"{Subject} end too soon at byte {at}: {what} needs {needed} bytes, {left} left.", at);

    private ConfigByteBufferException Malformed(int at, string problem) => new($"{Subject} are malformed at byte {at}: {problem}.", at);
}
