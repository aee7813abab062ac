using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Pooling;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework;

/// <summary>The framework's process-wide state in one place, so tests can start from nothing.</summary>
public static class FrameworkState
{
    /// <summary>Shuts the modules down and empties the registries, pools and helper slots.</summary>
    public static void Reset()
    {
        ModuleRegistry.Reset();
        ComponentRegistry.Clear();
        ComponentRegistry.RestartHandler = null;
        RecordPool.ClearAll();
        JsonText.Helper = null;
        AppVersion.Helper = null;
        Logger.ResetSink();
    }
}
