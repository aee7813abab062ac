namespace LaunchShell.Framework.Localization;

/// <summary>The localization module: current language, raw texts by key, formatted lookups and dictionary parsing.</summary>
public interface ILocalizationHub
{
    Language Language { get; set; }

    /// <summary>The device's language as the helper reports it.</summary>
    Language SystemLanguage { get; }

    /// <summary>The dictionary parser chosen in the scene.</summary>
    LocalizationHelperBase? Helper { get; set; }

    int RawTextCount { get; }

    /// <summary>Parses a dictionary text through the helper into the raw texts.</summary>
    bool ParseData(string dictionaryString);

    bool ParseData(string dictionaryString, object? userData);

    /// <summary>Adds an entry; false, keeping the held text, when the key is held already. A null text is stored as empty.</summary>
    bool AddRawText(string key, string? value);

    bool HasRawText(string key);

    /// <summary>The raw text, or none.</summary>
    string? GetRawText(string key);

    bool RemoveRawText(string key);

    void RemoveAllRawTexts();

    /// <summary>
    /// The raw text formatted with the arguments; "&lt;NoKey&gt;key" when the key is not held and "&lt;Error&gt;key"
    /// when the text does not format with these arguments.
    /// </summary>
    string FormatText(string key, params object?[] args);
}
