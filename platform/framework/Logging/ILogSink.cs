namespace LaunchShell.Framework.Logging;

/// <summary>Where framework log lines go: the engine log in the app, a capture in tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);

    /// <summary>A line formatted into a buffer that is reused once this returns; a sink that keeps lines makes its string here.</summary>
    void WriteText(LogLevel level, ReadOnlySpan<char> text) => Write(level, text.ToString());
}
