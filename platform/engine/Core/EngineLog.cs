namespace LaunchShell.Engine;

public enum EngineLogLevel { Debug, Info, Warning, Error }

/// <summary>The engine's own log. The host points the sink at standard output; tests capture it.</summary>
public static class EngineLog
{
    private static readonly object s_Lock = new();

    private static Action<EngineLogLevel, string> s_Sink = (level, text) =>
    {
        lock (s_Lock) Console.WriteLine($"[{level.ToString().ToUpperInvariant()}] {text}");
    };

    private static Action<EngineLogLevel, ReadOnlySpan<char>>? s_TextSink;

    /// <summary>Where lines go. Setting it also drops a character sink set with <see cref="SetSinks"/>, so every line reaches the new sink.</summary>
    public static Action<EngineLogLevel, string> Sink
    {
        get => s_Sink;
        set
        {
            s_Sink = value;
            s_TextSink = null;
        }
    }

    /// <summary>
    /// A sink for lines and one that writes the same line from characters, without a string (<see cref="Write"/>);
    /// both must write the same thing.
    /// </summary>
    public static void SetSinks(Action<EngineLogLevel, string> sink, Action<EngineLogLevel, ReadOnlySpan<char>> textSink)
    {
        s_Sink = sink;
        s_TextSink = textSink;
    }

    public static void Debug(string text) => s_Sink(EngineLogLevel.Debug, text);
    public static void Info(string text) => s_Sink(EngineLogLevel.Info, text);
    public static void Warning(string text) => s_Sink(EngineLogLevel.Warning, text);
    public static void Error(string text) => s_Sink(EngineLogLevel.Error, text);

    /// <summary>A line from a buffer the caller reuses; without a character sink it becomes a string for <see cref="Sink"/>.</summary>
    public static void Write(EngineLogLevel level, ReadOnlySpan<char> text)
    {
        var textSink = s_TextSink;
        if (textSink is not null) textSink(level, text);
        else s_Sink(level, text.ToString());
    }

    public static void Exception(Exception e, string where) => s_Sink(EngineLogLevel.Error, $"Exception in {where}: {e}");
}
