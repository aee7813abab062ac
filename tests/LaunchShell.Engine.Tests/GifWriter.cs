/*
 * Builds a whole GIF in memory for tests that need known frames and delays. Write lays out the
 * header and shared palette, then for each frame a delay block, an image covering the full canvas
 * and its compressed pixels, and last the trailer byte. Lzw does the compression and Short writes
 * the two-byte numbers. Frames and delays are read by the same index, so each frame needs a delay.
 */
namespace LaunchShell.Engine.Tests;

/// <summary>Writes small animated GIFs: a four-colour palette, one delay per frame in hundredths of a second.</summary>
internal static class GifWriter
{
    public static readonly byte[][] Palette = { new byte[] { 255, 0, 0 }, new byte[] { 0, 255, 0 }, new byte[] { 0, 0, 255 }, new byte[] { 255, 255, 255 } };

    /// <param name="frames">Palette indexes (0..3), rows top to bottom, one array per frame.</param>
    public static byte[] Write(int width, int height, IReadOnlyList<byte[]> frames, IReadOnlyList<int> delaysCs)
    {
        var o = new List<byte>();
        o.AddRange("GIF89a"u8.ToArray());
        Short(o, width); Short(o, height);
        o.Add(0x80 | 0x70 | 0x01); // global table of 4 colours
        o.Add(0); o.Add(0);
        foreach (var c in Palette) o.AddRange(c);
        for (int f = 0; f < frames.Count; f++)
        {
            o.AddRange(new byte[] { 0x21, 0xF9, 0x04, 0x04 });
            Short(o, delaysCs[f]);
            o.Add(0); o.Add(0);
            o.Add(0x2C); Short(o, 0); Short(o, 0); Short(o, width); Short(o, height); o.Add(0);
            o.Add(2);
            var data = Lzw(frames[f], 2);
            // A block's length is a single byte, so 300 bytes of data go out as blocks of 255 and
            // 45; a zero length ends the list.
            for (int i = 0; i < data.Count; i += 255)
            {
                int n = Math.Min(255, data.Count - i);
                o.Add((byte)n);
                o.AddRange(data.GetRange(i, n));
            }
            o.Add(0);
        }
        o.Add(0x3B);
        return o.ToArray();
    }

    /// <summary>
    /// Low byte first: 300 becomes 0x2C, 0x01.
    /// </summary>
    private static void Short(List<byte> o, int v) { o.Add((byte)(v & 0xFF)); o.Add((byte)(v >> 8)); }

    private static List<byte> Lzw(byte[] pixels, int minCodeSize)
    {
        // For a minimum size of 2, clear is 4, end is 5, codes start 3 bits wide and the first new
        // table entry is 6.
        int clear = 1 << minCodeSize, end = clear + 1;
        int size = minCodeSize + 1, next = end + 1;
        var table = new Dictionary<(int, byte), int>();
        var bytes = new List<byte>();
        int bitBuffer = 0, bitCount = 0;
        void Put(int code)
        {
            bitBuffer |= code << bitCount;
            bitCount += size;
            while (bitCount >= 8) { bytes.Add((byte)(bitBuffer & 0xFF)); bitBuffer >>= 8; bitCount -= 8; }
            // The reader widens its codes once the table outgrows them; so does the writer, after the same code.
            if (next > (1 << size) - 1 && size < 12) size++;
        }
        Put(clear);
        // A frame needs at least one pixel.
        int prefix = pixels[0];
        for (int i = 1; i < pixels.Length; i++)
        {
            byte k = pixels[i];
            if (table.TryGetValue((prefix, k), out var code)) { prefix = code; continue; }
            Put(prefix);
            // Codes stop at 12 bits and the table is not reset midway, so 4096 is a hard limit.
            if (next >= 4096) throw new InvalidOperationException("test frames are too large for this writer");
            table[(prefix, k)] = next++;
            prefix = k;
        }
        Put(prefix);
        Put(end);
        // Leftover bits go out as a last byte padded with zeros.
        if (bitCount > 0) bytes.Add((byte)(bitBuffer & 0xFF));
        return bytes;
    }
}
