/*
 * Writes each text through both overloads of LogLine.Write, string and character span, and
 * requires identical output. The string result is also compared with a line built here by
 * ReplaceLineEndings, so the two cannot agree on a wrong format.
 */
using LaunchShell.App;
using LaunchShell.Engine;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>The app's log line, from a string or from characters, is "[LEVEL] text" with each break written as " | ".</summary>
public sealed class LogLineTests
{
    /// <summary>
    /// "\r\n" counts as one break, so "first\r\nsecond\rthird" becomes "first | second | third",
    /// and a break at the end still leaves its " | ". The level 9 has no name and is written as its
    /// number, "[9]".
    /// </summary>
    public static TheoryData<EngineLogLevel, string> Texts() => new()
    {
        { EngineLogLevel.Info, "Network channel 'Game' closed." },
        { EngineLogLevel.Debug, "" },
        { EngineLogLevel.Warning, "tab\tand unicode Größe 日本語" },
        { EngineLogLevel.Error, "first\nsecond" },
        { EngineLogLevel.Error, "first\r\nsecond\rthird" },
        { EngineLogLevel.Info, "form\ffeed, next\u0085line, line\u2028sep, para\u2029sep" },
        { EngineLogLevel.Info, "ends with a break\n" },
        { EngineLogLevel.Info, new string('x', 3000) },
        { (EngineLogLevel)9, "a level without a name" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void CharactersAndStringWriteTheSameLine(EngineLogLevel level, string text)
    {
        var fromString = new StringWriter();
        LogLine.Write(fromString, level, text);
        var fromCharacters = new StringWriter();
        LogLine.Write(fromCharacters, level, text.AsSpan());
        Assert.Equal(fromString.ToString(), fromCharacters.ToString());
        Assert.Equal($"[{level.ToString().ToUpperInvariant()}] {text.ReplaceLineEndings(" | ")}{Environment.NewLine}", fromString.ToString());
        // One entry, one line.
        Assert.Single(fromCharacters.ToString().Split(Environment.NewLine, StringSplitOptions.None)[..^1]);
    }
}
