using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace LaunchShell.Framework.Utilities;

/// <summary>Composite formatting with "{0}"-style placeholders; invariant culture so log lines read the same everywhere.</summary>
public static class TextFormat
{
    /// <summary>Characters a first buffer for <see cref="TryFormat"/> should have.</summary>
    internal const int FirstBufferLength = 256;

    // Longer texts are left to Format (a formattable that never fits would otherwise grow the buffer without end).
    private const int MaxBufferLength = 1 << 20;
    // Formats are nearly always literals; a caller building them on the fly must not grow the cache for ever.
    private const int MaxParsedFormats = 1024;

    private static readonly ConcurrentDictionary<string, CompositeFormat?> s_Parsed = new(StringComparer.Ordinal);

    public static string Format(string format, params object?[] args)
    {
        if (format is null) throw new FrameworkException("Format is invalid.");
        return args is null || args.Length == 0
            ? string.Format(CultureInfo.InvariantCulture, format, Array.Empty<object?>())
            : string.Format(CultureInfo.InvariantCulture, format, args);
    }

    /// <summary>
    /// Formats the first <paramref name="count"/> (1 to 3) arguments into <paramref name="destination"/> as
    /// <see cref="Format"/> would, without boxing them or making a string. True when done: <paramref name="written"/>
    /// is the length, or -1 when the format cannot go this way (no format, one that does not parse, one that wants
    /// more arguments, a text too long), and <see cref="Format"/> then gives the text or throws as it always did.
    /// False: the destination is too short.
    /// </summary>
    internal static bool TryFormat<T0, T1, T2>(Span<char> destination, string format, int count, T0 arg0, T1 arg1, T2 arg2, out int written)
    {
        var parsed = Parsed(format);
        if (parsed is null || parsed.MinimumArgumentCount > count)
        {
            written = -1;
            return true;
        }
        var invariant = CultureInfo.InvariantCulture;
        bool done = count switch
        {
            1 => destination.TryWrite(invariant, parsed, out written, arg0),
            2 => destination.TryWrite(invariant, parsed, out written, arg0, arg1),
            _ => destination.TryWrite(invariant, parsed, out written, arg0, arg1, arg2),
        };
        if (done) return true;
        if (destination.Length < MaxBufferLength) return false;
        written = -1;
        return true;
    }

    private static CompositeFormat? Parsed(string format)
    {
        if (format is null) return null;
        if (s_Parsed.TryGetValue(format, out var parsed)) return parsed;
        try { parsed = CompositeFormat.Parse(format); }
        catch (FormatException) { parsed = null; }
        if (s_Parsed.Count < MaxParsedFormats) s_Parsed.TryAdd(format, parsed);
        return parsed;
    }
}
