namespace LaunchShell.Framework.Logging;

/// <summary>Severity of a framework log line.</summary>
public enum LogLevel : byte
{
    Debug = 0,
    Info,
    Warning,
    Error,
    Fatal,
}
