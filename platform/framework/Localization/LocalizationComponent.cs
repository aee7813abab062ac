/*
 * Connects the scene's settings to the localization module: OnCreated finds the module, builds the
 * helper and sets a first language, then OnStarted makes the final choice. Text calls are passed
 * straight to the module, which holds the texts. Apart from the helper's name and Helper, members
 * need OnCreated to have run.
 */
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.Localization;

/// <summary>
/// The framework's localization component. It creates the dictionary helper named in the scene when created, and
/// picks the starting language in its start step: the base component's editor language in editor resource mode,
/// the system language otherwise.
/// </summary>
public sealed class LocalizationComponent : ComponentBase
{
    // Set in the scene.
    private string localizationHelperTypeName = typeof(BasicLocalizationHelper).FullName!;

    private ILocalizationHub? m_Hub;

    /// <summary>
    /// Throws before OnCreated instead of fetching the module, since the module would not yet have
    /// the helper this component gives it.
    /// </summary>
    private ILocalizationHub Hub => m_Hub ?? throw new FrameworkException("Localization component is not created yet.");

    public string LocalizationHelperTypeName
    {
        get => localizationHelperTypeName;
        // The name is read once, in OnCreated; a later change does not replace the helper in use.
        set => localizationHelperTypeName = value ?? string.Empty;
    }

    public Language Language
    {
        get => Hub.Language;
        set => Hub.Language = value;
    }

    public Language SystemLanguage => Hub.SystemLanguage;

    /// <summary>
    /// Gives null before creation, where the members that go through Hub throw.
    /// </summary>
    public LocalizationHelperBase? Helper => m_Hub?.Helper;

    public int RawTextCount => Hub.RawTextCount;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Hub = ModuleRegistry.Get<ILocalizationHub>();
        // Must come before the language is set: the module asks its helper for the system language
        // and reports Unspecified without one.
        m_Hub.Helper = HelperFactory.CreateObject<LocalizationHelperBase>(localizationHelperTypeName);
        m_Hub.Language = m_Hub.SystemLanguage;
    }

    protected override void OnStarted()
    {
        var baseComponent = ComponentRegistry.Get<BaseComponent>();
        // Overrides the language set in OnCreated, and any set between the two steps. The editor
        // language wins only if the base component exists, editor resource mode is on and that
        // language is not Unspecified; if one of these fails, the system language is used.
        Hub.Language = baseComponent is not null && baseComponent.EditorResourceMode && baseComponent.EditorLanguage != Language.Unspecified
            ? baseComponent.EditorLanguage
            : Hub.SystemLanguage;
    }

    public bool ParseData(string dictionaryString) => Hub.ParseData(dictionaryString);

    public bool ParseData(string dictionaryString, object? userData) => Hub.ParseData(dictionaryString, userData);

    public bool AddRawText(string key, string? value) => Hub.AddRawText(key, value);

    public bool HasRawText(string key) => Hub.HasRawText(key);

    public string? GetRawText(string key) => Hub.GetRawText(key);

    public bool RemoveRawText(string key) => Hub.RemoveRawText(key);

    public void RemoveAllRawTexts() => Hub.RemoveAllRawTexts();

    /// <inheritdoc cref="ILocalizationHub.FormatText"/>
    public string FormatText(string key, params object?[] args) => Hub.FormatText(key, args);
}
