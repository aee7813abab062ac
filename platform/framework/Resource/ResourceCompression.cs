using System.IO.Compression;

namespace LaunchShell.Framework.Resource;

/// <summary>Resources and version lists travel zlib-compressed; decompression stops at the length the list promises.</summary>
public static class ResourceCompression
{
    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    /// <summary>The most a version list may promise; its length comes from the unsigned version document.</summary>
    public const int MaxVersionListLength = 256 << 20;

    /// <summary>
    /// Decompresses into memory; more output than <paramref name="expectedLength"/> is refused, not buffered. A promised
    /// length that is negative or above <paramref name="maxLength"/> is refused before anything is allocated, and the
    /// buffer grows with the real output, so a false promise costs no more memory than the data behind it.
    /// </summary>
    public static byte[] Decompress(Stream compressed, int expectedLength, int maxLength = int.MaxValue)
    {
        CheckLength(expectedLength, Math.Min(maxLength, Array.MaxLength));
        var output = new byte[Math.Min(expectedLength, InitialBuffer)];
        using var z = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true);
        int filled = 0;
        while (filled < expectedLength)
        {
            if (filled == output.Length) Array.Resize(ref output, (int)Math.Min(expectedLength, 2L * output.Length));
            int n = z.Read(output, filled, output.Length - filled);
            if (n == 0) throw new InvalidDataException($"Decompressed length {filled} is less than {expectedLength}.");
            filled += n;
        }
        if (z.Read(new byte[1], 0, 1) != 0) throw new InvalidDataException($"Decompressed length exceeds {expectedLength}.");
        return output;
    }

    private const int InitialBuffer = 1 << 20;

    private static void CheckLength(int length, int maxLength)
    {
        if (length < 0) throw new InvalidDataException($"Decompressed length {length} is negative.");
        if (length > maxLength) throw new InvalidDataException($"Decompressed length {length} is larger than the limit of {maxLength} bytes.");
    }
}
