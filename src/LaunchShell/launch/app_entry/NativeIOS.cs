using LaunchShell.Engine;

namespace LaunchShell.Launch;

/// <summary>Operations of the phone's own system that exist only on iOS.</summary>
public static class NativeIOS
{
    /// <summary>Opens the app's page in the system settings on iOS; elsewhere only says so in the engine log.</summary>
    public static void OpenSettings() => EngineLog.Info("This function is only available on iOS.");
}
