using LaunchShell.Engine;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.Localization;

/// <summary>The localization-helper slot: turns a dictionary into raw texts and reports the system language.</summary>
public abstract class LocalizationHelperBase
{
    /// <summary>The device's language: the engine's system language name, or <see cref="Language.Unspecified"/> when it names none.</summary>
    public virtual Language SystemLanguage
    {
        get
        {
            var name = Stage.HasCurrent ? Stage.Current.Environment.SystemLanguage : null;
            return !string.IsNullOrEmpty(name) && Enum.TryParse<Language>(name, ignoreCase: false, out var language)
                   && Enum.IsDefined(language) ? language : Language.Unspecified;
        }
    }

    /// <summary>Parses a dictionary given as text, adding its entries with <see cref="ILocalizationHub.AddRawText"/>.</summary>
    public abstract bool ParseData(ILocalizationHub localizationManager, string dictionaryString, object? userData);

    /// <summary>Parses a dictionary given as bytes: UTF-8 text by default.</summary>
    public virtual bool ParseData(ILocalizationHub localizationManager, byte[] dictionaryBytes, object? userData)
        => ParseData(localizationManager, Utf8Text.GetString(dictionaryBytes), userData);
}
