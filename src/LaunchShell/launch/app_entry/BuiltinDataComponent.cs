using LaunchShell.Engine;
using LaunchShell.Framework;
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

    /// <summary>Parses the built-in dictionary into the localization component; problems are warnings, never thrown.</summary>
    public void InitLocalization()
    {
        if (!localizationTextAsset.IsPresent() || string.IsNullOrEmpty(localizationTextAsset!.Text))
        {
            Logger.Warning("Builtin localization can not be found or empty.");
            return;
        }
        bool parsed;
        try
        {
            var localization = AppEntry.Localization;
            parsed = localization.IsPresent() && localization!.ParseData(localizationTextAsset.Text);
        }
        catch (FrameworkException)
        {
            // The helper refuses malformed text by throwing; to the launch that is a failed parse like any other.
            parsed = false;
        }
        if (!parsed) Logger.Warning("Parse builtin localization failure.");
    }
}
