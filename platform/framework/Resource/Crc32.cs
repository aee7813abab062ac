namespace LaunchShell.Framework.Resource;

/// <summary>CRC-32 (IEEE 802.3, reflected 0xEDB88320), slice-by-8 so hashing keeps up with disk and loopback reads.</summary>
public sealed class Crc32
{
    private static readonly uint[] s_Table = BuildTable();

    private uint m_State = 0xFFFFFFFFu;

    /// <summary>The hash of everything appended so far.</summary>
    public uint Value => ~m_State;

    /// <summary>The hash as the 32-bit signed number that version documents carry.</summary>
    public int HashCode => unchecked((int)Value);

    public void Append(ReadOnlySpan<byte> data) => m_State = Step(m_State, data);

    public void Reset() => m_State = 0xFFFFFFFFu;

    public static uint Compute(ReadOnlySpan<byte> data) => ~Step(0xFFFFFFFFu, data);

    public static int ComputeHashCode(ReadOnlySpan<byte> data) => unchecked((int)Compute(data));

    private static uint Step(uint crc, ReadOnlySpan<byte> data)
    {
        var t = s_Table;
        int i = 0;
        while (data.Length - i >= 8)
        {
            uint one = crc ^ (uint)(data[i] | data[i + 1] << 8 | data[i + 2] << 16 | data[i + 3] << 24);
            uint two = (uint)(data[i + 4] | data[i + 5] << 8 | data[i + 6] << 16 | data[i + 7] << 24);
            crc = t[7 * 256 + (one & 0xFF)] ^ t[6 * 256 + ((one >> 8) & 0xFF)]
                ^ t[5 * 256 + ((one >> 16) & 0xFF)] ^ t[4 * 256 + (one >> 24)]
                ^ t[3 * 256 + (two & 0xFF)] ^ t[2 * 256 + ((two >> 8) & 0xFF)]
                ^ t[1 * 256 + ((two >> 16) & 0xFF)] ^ t[two >> 24];
            i += 8;
        }
        for (; i < data.Length; i++) crc = t[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        for (int s = 1; s < 8; s++)
            for (int n = 0; n < 256; n++)
            {
                uint prev = table[(s - 1) * 256 + n];
                table[s * 256 + n] = (prev >> 8) ^ table[prev & 0xFF];
            }
        return table;
    }
}
