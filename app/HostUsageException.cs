namespace LaunchShell.App;

/// <summary>A command line the host cannot accept; the message says what is wrong.</summary>
public sealed class HostUsageException : Exception
{
    public HostUsageException(string message) : base(message) { }
}
