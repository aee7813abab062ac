using LaunchShell.Engine;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Launch;

/// <summary>
/// The framework's version helper: the versions of <see cref="BuildInfo"/> once the built-in data component is on
/// the facade, the engine's application version and 0 before that. Nothing is cached.
/// </summary>
public sealed class BuildInfoVersionHelper : IVersionHelper
{
    public string GameVersion => BuildInfoOnFacade() is { } info ? info.gameVersion : ApplicationVersion;

    public int InternalGameVersion => BuildInfoOnFacade() is { } info ? info.internalGameVersion : 0;

    // A built-in data component without a build information asset answers like no component at all.
    private static BuildInfo? BuildInfoOnFacade()
    {
        var builtinData = AppEntry.BuiltinData;
        if (!builtinData.IsPresent()) return null;
        var info = builtinData!.BuildInfo;
        return info.IsPresent() ? info : null;
    }

    private static string ApplicationVersion => Stage.HasCurrent ? Stage.Current.Environment.Version : string.Empty;
}
