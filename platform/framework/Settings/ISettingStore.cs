namespace LaunchShell.Framework.Settings;

/// <summary>Typed key-value settings kept in one file of the user data folder.</summary>
public interface ISettingStore
{
    /// <summary>The settings file; set by <see cref="Load"/>.</summary>
    string? FilePath { get; }

    int Count { get; }

    /// <summary>
    /// Reads the file. A missing file gives empty settings; an unreadable one is logged, renamed aside (never
    /// deleted) and replaced by empty settings. Answers false only in that last case.
    /// </summary>
    bool Load(string filePath);

    /// <summary>Writes a temporary file beside the settings file and renames it over, so a crash leaves the old or the new file whole.</summary>
    bool Save();

    string[] GetAllNames();

    bool Has(string name);

    bool Remove(string name);

    void RemoveAll();

    bool GetBool(string name, bool defaultValue = false);

    void SetBool(string name, bool value);

    int GetInt(string name, int defaultValue = 0);

    void SetInt(string name, int value);

    float GetFloat(string name, float defaultValue = 0f);

    void SetFloat(string name, float value);

    string? GetText(string name, string? defaultValue = null);

    /// <summary>The stored text, quietly false when the setting is absent or holds something else.</summary>
    bool TryGetText(string name, out string? value);

    void SetText(string name, string? value);

    /// <summary>An object stored as JSON through the framework's JSON helper.</summary>
    T? GetObject<T>(string name, T? defaultValue = default);

    void SetObject<T>(string name, T value);
}
