using LaunchShell.Framework.Localization;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Data.Localization;

/// <summary>Text lookups on the localization component that fall back to the key.</summary>
public static class LocalizationExtension
{
    /// <summary>The loaded text, formatted with no arguments (so "{{" reads "{"); the key itself when it is not loaded.</summary>
    /// <exception cref="LaunchShell.Framework.FrameworkException">The key is none or empty.</exception>
    public static string GetText(this LocalizationComponent localization, string key)
    {
        ArgumentNullException.ThrowIfNull(localization);
        return localization.HasRawText(key) ? localization.FormatText(key) : key;
    }

    /// <summary>The loaded text, or the key itself when it is not loaded, formatted once with <paramref name="args"/>.</summary>
    /// <exception cref="FormatException">The text does not fit the arguments.</exception>
    public static string GetText(this LocalizationComponent localization, string key, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(localization);
        var text = localization.HasRawText(key) ? localization.GetRawText(key) ?? string.Empty : key;
        return TextFormat.Format(text, args);
    }
}
