namespace LaunchShell.Framework;

/// <summary>The error that framework services raise for bad arguments, bad state or bad input.</summary>
public class FrameworkException : Exception
{
    public FrameworkException() { }

    public FrameworkException(string message) : base(message) { }

    public FrameworkException(string message, Exception innerException) : base(message, innerException) { }
}
