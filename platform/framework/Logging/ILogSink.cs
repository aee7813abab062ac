namespace LaunchShell.Framework.Logging;

/// <summary>Where framework log lines go: the engine log in the app, a capture in tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
