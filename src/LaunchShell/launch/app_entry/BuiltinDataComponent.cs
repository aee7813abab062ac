using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Launch;

/// <summary>Holds the build information and the built-in localization dictionary, and parses that dictionary on request.</summary>
public sealed class BuiltinDataComponent : ComponentBase
{
    // Set in the scene.
    private BuildInfo? buildInfo;
    private TextAsset? localizationTextAsset;

    public BuildInfo? BuildInfo => buildInfo;

    /// <summary>
    /// Parses the built-in dictionary into the localization component. A missing dictionary or a parse that answers
    /// false is a warning; what the localization component or its helper throws passes to the caller.
    /// </summary>
    public void InitLocalization()
    {
        if (!localizationTextAsset.IsPresent() || string.IsNullOrEmpty(localizationTextAsset!.Text))
        {
            Logger.Warning("Builtin localization can not be found or empty.");
            return;
        }
        var localization = AppEntry.Localization;
        if (!localization.IsPresent() || !localization!.ParseData(localizationTextAsset.Text))
            Logger.Warning("Parse builtin localization failure.");
    }
}
