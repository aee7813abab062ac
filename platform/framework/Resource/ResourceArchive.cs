/*
 * Packs named assets into one byte array and reads them back by name. Write lays down the header,
 * the index and then the contents; Read checks all of that before the private constructor runs, so
 * an instance only exists over an index whose ranges fit its bytes. Lookups afterwards just slice
 * the retained array.
 */
using System.Text;

namespace LaunchShell.Framework.Resource;

/// <summary>
/// The decompressed content of one resource: "LSRA", the asset count, an index of (asset name, offset,
/// length), then the asset bytes one after another.
/// </summary>
public sealed class ResourceArchive
{
    private static readonly byte[] s_Magic = "LSRA"u8.ToArray();
    private readonly byte[] m_Bytes;
    /// <summary>
    /// Offsets here are absolute positions in m_Bytes; the stored ones count from the first asset
    /// byte.
    /// </summary>
    private readonly Dictionary<string, (int Offset, int Length)> m_Index;

    private ResourceArchive(byte[] bytes, Dictionary<string, (int, int)> index)
    {
        m_Bytes = bytes;
        m_Index = index;
    }

    public IEnumerable<string> AssetNames => m_Index.Keys;

    public int ByteLength => m_Bytes.Length;

    public bool Contains(string assetName) => m_Index.ContainsKey(assetName);

    /// <summary>A copy of the asset's bytes, so an asset never keeps the whole resource alive.</summary>
    public byte[]? GetBytes(string assetName) =>
        m_Index.TryGetValue(assetName, out var e) ? m_Bytes.AsSpan(e.Offset, e.Length).ToArray() : null;

    public static byte[] Write(IReadOnlyList<(string AssetName, byte[] Bytes)> assets)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write(s_Magic);
        w.Write(assets.Count);
        // Assets of 3 and 5 bytes get offsets 0 and 3, whatever the size of the index before them.
        int offset = 0;
        foreach (var (name, bytes) in assets)
        {
            w.Write(name);
            w.Write(offset);
            w.Write(bytes.Length);
            // A total above int.MaxValue throws OverflowException rather than storing a wrapped
            // offset.
            offset = checked(offset + bytes.Length);
        }
        foreach (var (_, bytes) in assets) w.Write(bytes);
        w.Flush();
        return ms.ToArray();
    }

    public static ResourceArchive Read(byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            // ReadBytes returns fewer bytes at the end of the input, so a too-short array fails
            // the comparison here.
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(s_Magic)) throw new InvalidDataException("Resource has no valid header.");
            int count = r.ReadInt32();
            // An entry takes at least nine bytes, so a larger count cannot be true; refusing it
            // also bounds the list allocated next.
            if (count < 0 || count > bytes.Length) throw new InvalidDataException("Resource has an invalid asset count.");
            var entries = new List<(string, int, int)>(count);
            for (int i = 0; i < count; i++) entries.Add((r.ReadString(), r.ReadInt32(), r.ReadInt32()));
            // The data starts where the last entry ends, so this position is known only after the
            // whole index is read.
            long dataStart = r.BaseStream.Position;
            var index = new Dictionary<string, (int, int)>(count, StringComparer.Ordinal);
            foreach (var (name, offset, length) in entries)
            {
                // The sum is computed as long and cannot wrap; passing it means the int position
                // stored below fits too.
                if (offset < 0 || length < 0 || dataStart + offset + length > bytes.Length)
                    throw new InvalidDataException($"Asset '{name}' lies outside its resource.");
                if (!index.TryAdd(name, ((int)dataStart + offset, length)))
                    throw new InvalidDataException($"Asset '{name}' is in its resource twice.");
            }
            return new ResourceArchive(bytes, index);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("Resource index is truncated.");
        }
    }
}
