using System.Globalization;

namespace LaunchShell.Framework.Utilities;

/// <summary>Composite formatting with "{0}"-style placeholders; invariant culture so log lines read the same everywhere.</summary>
public static class TextFormat
{
    public static string Format(string format, params object?[] args)
    {
        if (format is null) throw new FrameworkException("Format is invalid.");
        return args is null || args.Length == 0
            ? string.Format(CultureInfo.InvariantCulture, format, Array.Empty<object?>())
            : string.Format(CultureInfo.InvariantCulture, format, args);
    }
}
