/*
 * Decodes a PNG into RGBA bytes in memory so that tests can read single pixels or count those in a
 * band of rows that pass a colour test.
 */
using StbImageSharp;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>A decoded PNG with pixel look-ups (origin top-left).</summary>
internal sealed class Picture
{
    private readonly ImageResult m_Image;

    private Picture(ImageResult image) { m_Image = image; }

    public static Picture Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public int Width => m_Image.Width;
    public int Height => m_Image.Height;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Load asks for RGBA whatever the PNG holds, so a pixel takes four bytes, row after row:
        // in a 540 pixel wide picture (3, 2) starts at (2 * 540 + 3) * 4 = 4332.
        int i = (y * Width + x) * 4;
        return (m_Image.Data[i], m_Image.Data[i + 1], m_Image.Data[i + 2]);
    }

    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 6)
        => Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Pixels in the band of rows [top, bottom) that match the colour.</summary>
    public int Count(int top, int bottom, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        // Rows outside the picture are clipped.
        for (int y = Math.Max(0, top); y < Math.Min(Height, bottom); y++)
            for (int x = 0; x < Width; x++)
                if (match(At(x, y))) n++;
        return n;
    }
}
