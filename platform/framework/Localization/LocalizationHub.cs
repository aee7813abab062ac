/*
 * Stores texts by key and formats them on request. ParseData passes a dictionary to the helper
 * together with this hub, and the helper adds its entries back through AddRawText, so a helper
 * must be set before parsing. Changing Language only records the value: the loaded texts stay
 * until they are removed or the hub shuts down.
 */
using System.Globalization;
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.Localization;

/// <summary>The localization module behind <see cref="LocalizationComponent"/>.</summary>
internal sealed class LocalizationHub : ModuleBase, ILocalizationHub
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive and independent of culture.
    /// </summary>
    private readonly Dictionary<string, string> m_RawTexts = new(StringComparer.Ordinal);

    public override int Priority => ModulePriority.Passive;

    public Language Language { get; set; } = Language.Unspecified;

    public Language SystemLanguage => Helper?.SystemLanguage ?? Language.Unspecified;

    public LocalizationHelperBase? Helper { get; set; }

    public int RawTextCount => m_RawTexts.Count;

    public bool ParseData(string dictionaryString) => ParseData(dictionaryString, null);

    public bool ParseData(string dictionaryString, object? userData)
    {
        var helper = Helper ?? throw new FrameworkException("You must set the localization helper first.");
        if (dictionaryString is null) throw new FrameworkException("Dictionary text is invalid.");
        return helper.ParseData(this, dictionaryString, userData);
    }

    public bool AddRawText(string key, string? value)
    {
        CheckKey(key);
        // The first text for a key wins, so parsing a second dictionary adds new keys without
        // replacing held ones; RemoveRawText has to come first to replace a text.
        return m_RawTexts.TryAdd(key, value ?? string.Empty);
    }

    public bool HasRawText(string key) => m_RawTexts.ContainsKey(CheckKey(key));

    /// <summary>
    /// Null means the key is absent, because a null text is stored as an empty one.
    /// </summary>
    public string? GetRawText(string key) => m_RawTexts.TryGetValue(CheckKey(key), out var value) ? value : null;

    public bool RemoveRawText(string key) => m_RawTexts.Remove(CheckKey(key));

    public void RemoveAllRawTexts() => m_RawTexts.Clear();

    public string FormatText(string key, params object?[] args)
    {
        if (!m_RawTexts.TryGetValue(CheckKey(key), out var value)) return "<NoKey>" + key;
        try
        {
            // The invariant culture writes 1.5 with a point on each device. Formatting runs even
            // without arguments, so literal braces in a text must be doubled, and a text with {0}
            // but no argument ends in the catch below.
            return string.Format(CultureInfo.InvariantCulture, value, args ?? Array.Empty<object?>());
        }
        catch (FormatException)
        {
            // The caller sees which key's text does not fit its arguments.
            return "<Error>" + key;
        }
    }

    public override void Update(float elapseSeconds, float realElapseSeconds) { }

    public override void Shutdown() => m_RawTexts.Clear();

    private static string CheckKey(string key) => string.IsNullOrEmpty(key) ? throw new FrameworkException("Key is invalid.") : key;
}
