namespace LaunchShell.Framework.Resource;

/// <summary>
/// CRC-32 (IEEE 802.3, reflected 0xEDB88320) as version lists carry it. The vectorised library hash runs
/// several times faster than disk and loopback reads, so hashing as bytes arrive costs next to nothing.
/// </summary>
public sealed class Crc32
{
    private readonly System.IO.Hashing.Crc32 m_Hash = new();

    /// <summary>The hash of everything appended so far.</summary>
    public uint Value => m_Hash.GetCurrentHashAsUInt32();

    /// <summary>The hash as the 32-bit signed number that version documents carry.</summary>
    public int HashCode => unchecked((int)Value);

    public void Append(ReadOnlySpan<byte> data) => m_Hash.Append(data);

    public void Reset() => m_Hash.Reset();

    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    public static int ComputeHashCode(ReadOnlySpan<byte> data) => unchecked((int)Compute(data));
}
