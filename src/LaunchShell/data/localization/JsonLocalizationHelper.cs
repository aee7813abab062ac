using LaunchShell.Framework;
using LaunchShell.Framework.Localization;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Data.Localization;

/// <summary>Parses a dictionary given as a flat JSON object of keys to texts, through the scene's JSON helper.</summary>
public class JsonLocalizationHelper : BasicLocalizationHelper
{
    /// <summary>
    /// Adds every entry; a key already held keeps its earlier text. False when the text is no dictionary (the
    /// literal null silently; anything that does not convert, or holds an empty key, with a warning).
    /// </summary>
    public override bool ParseData(ILocalizationHub localizationManager, string dictionaryString, object? userData)
    {
        ArgumentNullException.ThrowIfNull(localizationManager);
        try
        {
            var entries = JsonText.ToObject<Dictionary<string, string?>>(dictionaryString);
            if (entries is null) return false;
            foreach (var (key, value) in entries) localizationManager.AddRawText(key, value);
            return true;
        }
        catch (FrameworkException e)
        {
            // A dictionary from outside must not stop the launch; what was added before the fault stays.
            Logger.Warning("Cannot parse dictionary data with exception '{0}'.", e);
            return false;
        }
    }
}
