using System.Buffers.Binary;

namespace LaunchShell.Desktop;

/// <summary>
/// Which characters a TrueType or OpenType file has glyphs for, read from its character map, and where its
/// baseline sits. The map is chosen as the font loader chooses it (the last Unicode one), so what this says a
/// font has is what it draws.
/// </summary>
internal sealed class FontCoverage
{
    private readonly (int First, int Last)[] m_Ranges;

    private FontCoverage((int First, int Last)[] ranges, float baseline)
    {
        m_Ranges = ranges;
        Baseline = baseline;
    }

    /// <summary>The baseline's distance from the top of a line, as a share of the pixel size.</summary>
    public float Baseline { get; }

    public bool Has(int codepoint)
    {
        int lo = 0, hi = m_Ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var (first, last) = m_Ranges[mid];
            if (codepoint < first) hi = mid - 1;
            else if (codepoint > last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Reads a font file; null with the reason when it cannot be read or has no Unicode character map.</summary>
    public static FontCoverage? Read(string path, out string? problem)
    {
        try
        {
            return Parse(File.ReadAllBytes(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    internal static FontCoverage? Parse(byte[] data, out string? problem)
    {
        try
        {
            var tables = Tables(data);
            if (!tables.TryGetValue("cmap", out int cmap) || !tables.TryGetValue("hhea", out int hhea))
            {
                problem = "it has no character map or no horizontal header";
                return null;
            }
            int map = UnicodeMap(data, cmap);
            if (map < 0)
            {
                problem = "it has no Unicode character map";
                return null;
            }
            var ranges = new List<(int First, int Last)>();
            if (!ReadMap(data, map, ranges))
            {
                problem = $"its character map has format {U16(data, map)}, which is not read";
                return null;
            }
            int ascent = S16(data, hhea + 4), descent = S16(data, hhea + 6);
            float baseline = ascent - descent > 0 ? ascent / (float)(ascent - descent) : 0.8f;
            problem = null;
            return new FontCoverage(Merge(ranges), baseline);
        }
        catch (ArgumentOutOfRangeException)
        {
            problem = "it is truncated or damaged";
            return null;
        }
    }

    private static Dictionary<string, int> Tables(byte[] data)
    {
        int count = U16(data, 4);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(Slice(data, record, 4));
            tables[tag] = (int)U32(data, record + 8);
        }
        return tables;
    }

    /// <summary>The last subtable for Unicode (platform 0, or Windows' BMP or full repertoire), as the loader picks it.</summary>
    private static int UnicodeMap(byte[] data, int cmap)
    {
        int found = -1;
        int count = U16(data, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) found = cmap + (int)U32(data, record + 4);
        }
        return found;
    }

    private static bool ReadMap(byte[] data, int map, List<(int First, int Last)> ranges)
    {
        switch (U16(data, map))
        {
            case 0:
            {
                var glyphs = Slice(data, map + 6, 256);
                for (int c = 0; c < 256; c++)
                    if (glyphs[c] != 0) Add(ranges, c);
                return true;
            }
            case 4:
                ReadSegments(data, map, ranges);
                return true;
            case 6:
            {
                int first = U16(data, map + 6), count = U16(data, map + 8);
                for (int i = 0; i < count; i++)
                    if (U16(data, map + 10 + 2 * i) != 0) Add(ranges, first + i);
                return true;
            }
            case 12:
            case 13:
            {
                bool manyToOne = U16(data, map) == 13;
                uint groups = U32(data, map + 12);
                for (int i = 0; i < groups; i++)
                {
                    int group = map + 16 + 12 * i;
                    int first = (int)Math.Min(U32(data, group), 0x10FFFF), last = (int)Math.Min(U32(data, group + 4), 0x10FFFF);
                    uint glyph = U32(data, group + 8);
                    // Glyph 0 is the missing-glyph box: a group starting on it lacks its first character (or all of them when many-to-one).
                    if (glyph == 0) first = manyToOne ? last + 1 : first + 1;
                    if (first <= last) ranges.Add((first, last));
                }
                return true;
            }
            default:
                return false;
        }
    }

    private static void ReadSegments(byte[] data, int map, List<(int First, int Last)> ranges)
    {
        int segments = U16(data, map + 6) / 2;
        int ends = map + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
            int delta = S16(data, deltas + 2 * s), offsetAt = offsets + 2 * s, offset = U16(data, offsetAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                // As the loader reads it: a glyph from the array counts as found when the array's entry is not 0.
                int glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(data, offsetAt + offset + 2 * (c - start));
                if (glyph != 0) Add(ranges, c);
            }
        }
    }

    private static void Add(List<(int First, int Last)> ranges, int c)
    {
        if (ranges.Count > 0 && ranges[^1].Last == c - 1) ranges[^1] = (ranges[^1].First, c);
        else ranges.Add((c, c));
    }

    private static (int First, int Last)[] Merge(List<(int First, int Last)> ranges)
    {
        ranges.Sort();
        var merged = new List<(int First, int Last)>();
        foreach (var r in ranges)
        {
            if (merged.Count > 0 && r.First <= merged[^1].Last + 1)
                merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, r.Last));
            else merged.Add(r);
        }
        return merged.ToArray();
    }

    private static ReadOnlySpan<byte> Slice(byte[] data, int at, int length)
    {
        if (at < 0 || length < 0 || at + length > data.Length) throw new ArgumentOutOfRangeException(nameof(at));
        return data.AsSpan(at, length);
    }

    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(Slice(data, at, 2));

    private static int S16(byte[] data, int at) => BinaryPrimitives.ReadInt16BigEndian(Slice(data, at, 2));

    private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(Slice(data, at, 4));
}
