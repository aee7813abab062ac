namespace LaunchShell.Engine;

/// <summary>
/// Walks a GIF's blocks without decoding pixels, so that a file cut short or garbled is refused with a clear reason
/// before the decoder sees it (the decoder can spin for ever on a stream that ends early).
/// </summary>
internal static class GifLayout
{
    /// <summary>The number of images in the file.</summary>
    /// <exception cref="InvalidDataException">The file is not a complete GIF.</exception>
    public static int CountFrames(ReadOnlySpan<byte> gif)
    {
        if (gif.Length < 13 || !(gif.StartsWith("GIF87a"u8) || gif.StartsWith("GIF89a"u8)))
            throw new InvalidDataException("not a GIF file");
        int width = gif[6] | gif[7] << 8, height = gif[8] | gif[9] << 8;
        if (width == 0 || height == 0) throw new InvalidDataException("the GIF has no picture size");
        int at = 13;
        if ((gif[10] & 0x80) != 0) at += 3 << ((gif[10] & 0x07) + 1);
        int frames = 0;
        while (true)
        {
            Need(gif, at, 1);
            switch (gif[at])
            {
                case 0x3B:
                    if (frames == 0) throw new InvalidDataException("the GIF has no frames");
                    return frames;
                case 0x21:
                    Need(gif, at, 2);
                    at = SkipSubBlocks(gif, at + 2);
                    break;
                case 0x2C:
                    Need(gif, at, 10);
                    byte packed = gif[at + 9];
                    at += 10;
                    if ((packed & 0x80) != 0) at += 3 << ((packed & 0x07) + 1);
                    Need(gif, at, 1);
                    if (gif[at] is < 2 or > 11) throw new InvalidDataException($"frame {frames} has a bad code size ({gif[at]})");
                    at = SkipSubBlocks(gif, at + 1);
                    frames++;
                    break;
                default:
                    throw new InvalidDataException($"unexpected block 0x{gif[at]:X2} at byte {at}");
            }
        }
    }

    private static int SkipSubBlocks(ReadOnlySpan<byte> gif, int at)
    {
        while (true)
        {
            Need(gif, at, 1);
            int size = gif[at];
            at += 1 + size;
            if (size == 0) return at;
        }
    }

    private static void Need(ReadOnlySpan<byte> gif, int at, int count)
    {
        if (at + count > gif.Length) throw new InvalidDataException($"the GIF is cut short at byte {gif.Length}");
    }
}
