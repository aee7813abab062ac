namespace LaunchShell.Desktop;

/// <summary>Thrown when no window can be made: no display, or the display refused a drawing context.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message) { }
}
