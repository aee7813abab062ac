namespace LaunchShell.Framework.Modules;

/// <summary>
/// Update order of the framework modules: a higher priority updates earlier each frame and shuts down later.
/// A module that does not override its priority gets <see cref="Default"/>, which places it after object pools
/// (the Thing manager sits there), so at shutdown the things are hidden before the pools release their instances.
/// </summary>
public static class ModulePriority
{
    public const int StateMachines = 100;
    public const int Procedures = 90;
    public const int Events = 80;
    public const int Resources = 70;
    public const int WebRequests = 60;
    public const int Downloads = 50;
    public const int ObjectPools = 10;
    public const int Default = 0;
    public const int Network = -20;

    /// <summary>Modules with no per-frame work (settings, localization).</summary>
    public const int Passive = -100;
}
