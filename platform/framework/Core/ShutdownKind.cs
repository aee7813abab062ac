namespace LaunchShell.Framework;

/// <summary>What happens to the application after the framework has shut down.</summary>
public enum ShutdownKind : byte
{
    /// <summary>Shut the framework down and leave the application running.</summary>
    None = 0,

    /// <summary>Shut down, then hand over to the host's restart handler.</summary>
    Restart,

    /// <summary>Shut down, then end the application.</summary>
    Quit,
}
