using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.Logging;

/// <summary>The framework's logger: "{0}"-style formatting, enumeration values by name, one line per call.</summary>
public static class Logger
{
    private static ILogSink s_Sink = new EngineLogSink();

    /// <summary>Receives every line; the base component may replace it from the scene's log helper type.</summary>
    public static ILogSink Sink
    {
        get => s_Sink;
        set => s_Sink = value ?? throw new FrameworkException("Log sink is invalid.");
    }

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Debug(string format, params object?[] args) => Write(LogLevel.Debug, TextFormat.Format(format, args));
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, TextFormat.Format(format, args));
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, TextFormat.Format(format, args));
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, TextFormat.Format(format, args));
    public static void Fatal(string text) => Write(LogLevel.Fatal, text);
    public static void Fatal(string format, params object?[] args) => Write(LogLevel.Fatal, TextFormat.Format(format, args));

    public static void Write(LogLevel level, string text) => s_Sink.Write(level, text ?? string.Empty);

    /// <summary>Back to the engine log (test teardown).</summary>
    public static void ResetSink() => s_Sink = new EngineLogSink();
}
