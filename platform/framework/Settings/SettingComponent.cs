/*
 * Exposes the settings store to scene code as a component, forwarding its calls to the
 * ISettingStore module it gets from ModuleRegistry. OnCreated fetches the module and loads the
 * file, so it has to run before the members that go through Store. Setters and removals change
 * only the values in memory; they reach the disk when Save is called.
 */
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.Settings;

/// <summary>The framework's setting component: loads the settings file of the user data folder when created.</summary>
public sealed class SettingComponent : ComponentBase
{
    /// <summary>The file name inside the user data folder.</summary>
    public const string DefaultFileName = "Settings.json";

    // Set in the scene.
    private string settingFileName = DefaultFileName;

    private ISettingStore? m_Store;

    /// <summary>
    /// Turns use before OnCreated into a clear FrameworkException instead of a null reference
    /// error.
    /// </summary>
    private ISettingStore Store => m_Store ?? throw new FrameworkException("Setting component is not created yet.");

    /// <summary>
    /// Reads m_Store directly, so before creation it answers null where the other members throw.
    /// </summary>
    public string? FilePath => m_Store?.FilePath;

    public int Count => Store.Count;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Store = ModuleRegistry.Get<ISettingStore>();
        // An empty name from the scene falls back to Settings.json; otherwise the combined path
        // would be the folder itself.
        var name = string.IsNullOrEmpty(settingFileName) ? DefaultFileName : settingFileName;
        // The result is not checked because a failed load still leaves a usable, empty store.
        m_Store.Load(Path.Combine(Owner.Stage.Environment.UserDataFolder, name));
    }

    public bool Save() => Store.Save();

    public string[] GetAllNames() => Store.GetAllNames();

    public bool Has(string name) => Store.Has(name);

    public bool Remove(string name) => Store.Remove(name);

    public void RemoveAll() => Store.RemoveAll();

    public bool GetBool(string name, bool defaultValue = false) => Store.GetBool(name, defaultValue);

    public void SetBool(string name, bool value) => Store.SetBool(name, value);

    public int GetInt(string name, int defaultValue = 0) => Store.GetInt(name, defaultValue);

    public void SetInt(string name, int value) => Store.SetInt(name, value);

    public float GetFloat(string name, float defaultValue = 0f) => Store.GetFloat(name, defaultValue);

    public void SetFloat(string name, float value) => Store.SetFloat(name, value);

    public string? GetText(string name, string? defaultValue = null) => Store.GetText(name, defaultValue);

    public bool TryGetText(string name, out string? value) => Store.TryGetText(name, out value);

    public void SetText(string name, string? value) => Store.SetText(name, value);

    public T? GetObject<T>(string name, T? defaultValue = default) => Store.GetObject(name, defaultValue);

    public void SetObject<T>(string name, T value) => Store.SetObject(name, value);
}
