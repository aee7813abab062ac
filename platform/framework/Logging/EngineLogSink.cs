/*
 * Routes each framework line to the engine log call of the same level, strings through Write and
 * Logger's formatted characters through WriteText, which makes no string for the levels Debug to
 * Error.
 */
using LaunchShell.Engine;

namespace LaunchShell.Framework.Logging;

/// <summary>Writes framework lines to the engine's log; the engine has no fatal level, so fatal lines are errors marked "FATAL".</summary>
public sealed class EngineLogSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        switch (level)
        {
            case LogLevel.Debug: EngineLog.Debug(text); break;
            case LogLevel.Info: EngineLog.Info(text); break;
            case LogLevel.Warning: EngineLog.Warning(text); break;
            case LogLevel.Error: EngineLog.Error(text); break;
            default: EngineLog.Error("FATAL " + text); break;
        }
    }

    public void WriteText(LogLevel level, ReadOnlySpan<char> text)
    {
        switch (level)
        {
            case LogLevel.Debug: EngineLog.Write(EngineLogLevel.Debug, text); break;
            case LogLevel.Info: EngineLog.Write(EngineLogLevel.Info, text); break;
            case LogLevel.Warning: EngineLog.Write(EngineLogLevel.Warning, text); break;
            case LogLevel.Error: EngineLog.Write(EngineLogLevel.Error, text); break;
            // Fatal needs its prefix joined on, so it takes the string path: the characters "disk"
            // are logged as the error "FATAL disk".
            default: Write(level, text.ToString()); break;
        }
    }
}
