using LaunchShell.Framework.Localization;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Data.Localization;

/// <summary>Parses a dictionary given as a flat JSON object of keys to texts, through the scene's JSON helper.</summary>
public class JsonLocalizationHelper : BasicLocalizationHelper
{
    /// <summary>
    /// Adds every entry; a key already held keeps its earlier text. False for the literal null. Text that does not
    /// convert, and an empty key ("Key is invalid."), fail with the framework's exception, the entries before an
    /// empty key added.
    /// </summary>
    public override bool ParseData(ILocalizationHub localizationManager, string dictionaryString, object? userData)
    {
        ArgumentNullException.ThrowIfNull(localizationManager);
        var entries = JsonText.ToObject<Dictionary<string, string?>>(dictionaryString);
        if (entries is null) return false;
        foreach (var (key, value) in entries) localizationManager.AddRawText(key, value);
        return true;
    }
}
