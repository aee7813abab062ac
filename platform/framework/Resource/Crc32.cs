using System.Runtime.InteropServices;

namespace LaunchShell.Framework.Resource;

/// <summary>
/// CRC-32 (IEEE 802.3, reflected 0xEDB88320) as version lists carry it. Computed by the runtime's own native
/// zlib (vectorised from the first call, about 20 GB/s here) where it is there; the managed library hash is the
/// fallback. The managed one runs at a tenth of that speed until the JIT has recompiled it, which in an app that is
/// still starting up (or a first update) can take the whole download.
/// </summary>
public sealed class Crc32
{
    private readonly System.IO.Hashing.Crc32? m_Hash = Native.Available ? null : new();
    private uint m_Value;

    /// <summary>The hash of everything appended so far.</summary>
    public uint Value => m_Hash?.GetCurrentHashAsUInt32() ?? m_Value;

    /// <summary>The hash as the 32-bit signed number that version documents carry.</summary>
    public int HashCode => unchecked((int)Value);

    public void Append(ReadOnlySpan<byte> data)
    {
        if (m_Hash is not null) m_Hash.Append(data);
        else m_Value = Native.Update(m_Value, data);
    }

    public void Reset()
    {
        m_Hash?.Reset();
        m_Value = 0;
    }

    public static uint Compute(ReadOnlySpan<byte> data) =>
        Native.Available ? Native.Update(0, data) : System.IO.Hashing.Crc32.HashToUInt32(data);

    public static int ComputeHashCode(ReadOnlySpan<byte> data) => unchecked((int)Compute(data));

    /// <summary>The runtime's compression library (shipped beside the runtime on every platform it runs on).</summary>
    private static class Native
    {
        public static readonly bool Available = Probe();

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            if (data.IsEmpty) return crc;
            return Crc32(crc, ref MemoryMarshal.GetReference(data), data.Length);
        }

        private static bool Probe()
        {
            try { return Update(0, "123456789"u8) == 0xCBF43926; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return false; }
        }

        [DllImport("libSystem.IO.Compression.Native", EntryPoint = "CompressionNative_Crc32")]
        private static extern uint Crc32(uint crc, ref byte buffer, int length);
    }
}
