namespace LaunchShell.Engine;

public enum EngineLogLevel { Debug, Info, Warning, Error }

/// <summary>The engine's own log. The host points the sink at standard output; tests capture it.</summary>
public static class EngineLog
{
    private static readonly object s_Lock = new();

    public static Action<EngineLogLevel, string> Sink { get; set; } = (level, text) =>
    {
        lock (s_Lock) Console.WriteLine($"[{level.ToString().ToUpperInvariant()}] {text}");
    };

    public static void Debug(string text) => Sink(EngineLogLevel.Debug, text);
    public static void Info(string text) => Sink(EngineLogLevel.Info, text);
    public static void Warning(string text) => Sink(EngineLogLevel.Warning, text);
    public static void Error(string text) => Sink(EngineLogLevel.Error, text);

    public static void Exception(Exception e, string where) => Sink(EngineLogLevel.Error, $"Exception in {where}: {e}");
}
