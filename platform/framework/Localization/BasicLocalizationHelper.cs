using System.Text.Json;

namespace LaunchShell.Framework.Localization;

/// <summary>
/// The framework's default localization helper: a dictionary is a flat JSON object of keys to texts. The system's
/// own helpers derive from it and replace the text parse.
/// </summary>
public class BasicLocalizationHelper : LocalizationHelperBase
{
    public override bool ParseData(ILocalizationHub localizationManager, string dictionaryString, object? userData)
    {
        if (localizationManager is null) throw new FrameworkException("Localization manager is invalid.");
        if (dictionaryString is null) throw new FrameworkException("Dictionary text is invalid.");
        Dictionary<string, string?>? entries;
        try
        {
            entries = JsonSerializer.Deserialize<Dictionary<string, string?>>(dictionaryString);
        }
        catch (JsonException e)
        {
            throw new FrameworkException($"Can not parse dictionary with exception '{e.Message}'.", e);
        }
        if (entries is null) return false;
        foreach (var (key, value) in entries) localizationManager.AddRawText(key, value);
        return true;
    }
}
