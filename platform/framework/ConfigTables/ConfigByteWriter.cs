/*
 * Builds a table's bytes in memory by appending to one stream. Integers, sizes, text lengths and
 * list counts all end in the same varint routine, while floats, doubles and booleans have fixed
 * widths. Callers write the header first, then each row's values in column order, and take the
 * result with ToArray.
 */
using System.Buffers.Binary;
using System.Text;

namespace LaunchShell.Framework.ConfigTables;

/// <summary>Writes table bytes that <see cref="ConfigByteBuffer"/> reads (layout: <see cref="ConfigTableFormat"/>).</summary>
public sealed class ConfigByteWriter
{
    private readonly MemoryStream m_Stream = new();

    /// <summary>
    /// Zigzag keeps small negatives short: -3 gives -6 ^ -1 = 5, a single byte. The cast to uint
    /// prevents sign extension to 64 bits, which would overrun the five bytes ReadInt accepts.
    /// </summary>
    public void WriteInt(int value) => WriteVarint((uint)((value << 1) ^ (value >> 31)));

    public void WriteLong(long value) => WriteVarint((ulong)((value << 1) ^ (value >> 63)));

    public void WriteSize(int value)
    {
        if (value < 0) throw new FrameworkException($"Size {value} is negative.");
        WriteVarint((uint)value);
    }

    public void WriteFloat(float value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        m_Stream.Write(bytes);
    }

    public void WriteDouble(double value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(bytes, value);
        m_Stream.Write(bytes);
    }

    public void WriteBool(bool value) => m_Stream.WriteByte(value ? (byte)1 : (byte)0);

    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = Encoding.UTF8.GetBytes(value);
        WriteSize(bytes.Length);
        m_Stream.Write(bytes);
    }

    /// <summary>
    /// Each item must write at least one byte, because ReadList refuses a count larger than the
    /// bytes left.
    /// </summary>
    public void WriteList<T>(IReadOnlyCollection<T> items, Action<ConfigByteWriter, T> writeItem)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(writeItem);
        WriteSize(items.Count);
        foreach (var item in items) writeItem(this, item);
    }

    public void WriteTableHeader(string schema, int rowCount)
    {
        m_Stream.Write(ConfigTableFormat.Magic);
        WriteSize(ConfigTableFormat.Version);
        WriteString(schema);
        WriteSize(rowCount);
    }

    public byte[] ToArray() => m_Stream.ToArray();

    /// <summary>
    /// Seven bits go into each byte, lowest first, with the high bit set while more follow: 300
    /// becomes 0xAC 0x02.
    /// </summary>
    private void WriteVarint(ulong value)
    {
        while (value >= 0x80)
        {
            m_Stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        m_Stream.WriteByte((byte)value);
    }
}
