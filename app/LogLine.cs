using LaunchShell.Engine;

namespace LaunchShell.App;

/// <summary>
/// The app's log line: "[LEVEL] text" with the text's line breaks written as " | ", so one entry is one line (scripts
/// read the log line by line). From characters it is built in a kept buffer and written without a string.
/// </summary>
public static class LogLine
{
    private static readonly string[] s_Prefixes = ["[DEBUG] ", "[INFO] ", "[WARNING] ", "[ERROR] "];
    private static readonly object s_Lock = new();
    private static char[] s_Buffer = new char[512];

    public static void Write(TextWriter writer, EngineLogLevel level, string text)
    {
        // A named level and a text without breaks, as nearly every line is, needs neither the level's name looked up
        // nor the breaks replaced: the app's first line then waits for neither.
        string line = (uint)level < (uint)s_Prefixes.Length && !HasBreak(text)
            ? string.Concat(s_Prefixes[(int)level], text)
            : $"[{level.ToString().ToUpperInvariant()}] {text.ReplaceLineEndings(" | ")}";
        lock (s_Lock) writer.WriteLine(line);
    }

    public static void Write(TextWriter writer, EngineLogLevel level, ReadOnlySpan<char> text)
    {
        if ((uint)level >= (uint)s_Prefixes.Length || HasBreak(text))
        {
            Write(writer, level, text.ToString());
            return;
        }
        var prefix = s_Prefixes[(int)level];
        lock (s_Lock)
        {
            int length = prefix.Length + text.Length;
            if (s_Buffer.Length < length) s_Buffer = new char[Math.Max(length, s_Buffer.Length * 2)];
            prefix.CopyTo(s_Buffer);
            text.CopyTo(s_Buffer.AsSpan(prefix.Length));
            writer.WriteLine(s_Buffer.AsSpan(0, length));
        }
    }

    /// <summary>The breaks the string way replaces: CR, LF, CR LF, FF, NEL, LS, PS.</summary>
    private static bool HasBreak(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (c is '\r' or '\n' or '\f' or '\u0085' or '\u2028' or '\u2029') return true;
        return false;
    }
}
