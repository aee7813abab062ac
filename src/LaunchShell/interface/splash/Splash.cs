using LaunchShell.Engine;

namespace LaunchShell.Interface.Splash;

/// <summary>A splash variant: it reports its start and its end through the callbacks handed to it.</summary>
public abstract class Splash : Behaviour
{
    /// <summary>Keeps the callback to invoke once the splash has started, replacing an earlier one.</summary>
    public abstract void SetStartCallback(Action startCallback);

    /// <summary>Keeps the callback to invoke once the splash has ended, replacing an earlier one.</summary>
    public abstract void SetEndCallback(Action endCallback);
}
