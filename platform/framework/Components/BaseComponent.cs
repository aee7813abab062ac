using LaunchShell.Framework.Localization;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.Components;

/// <summary>
/// The framework's base component: resource mode, editor language, helper type names, and the per-frame
/// update of every framework module.
/// </summary>
public sealed class BaseComponent : ComponentBase
{
    // Set in the scene.
    private bool editorResourceMode;
    private Language editorLanguage = Language.Unspecified;
    private string versionHelperTypeName = string.Empty;
    private string jsonHelperTypeName = string.Empty;
    private string logHelperTypeName = string.Empty;
    private float timeScale = 1f;

    private bool m_ModulesShutDown;

    /// <summary>Read assets straight from the project's Assets folder instead of built resources.</summary>
    public bool EditorResourceMode
    {
        get => editorResourceMode;
        set => editorResourceMode = value;
    }

    /// <summary>The language to run with in editor resource mode; <see cref="Language.Unspecified"/> means the system's.</summary>
    public Language EditorLanguage
    {
        get => editorLanguage;
        set => editorLanguage = value;
    }

    /// <summary>
    /// Stands in for the resource manager in editor resource mode; the resource layer sets it (typed loosely
    /// so this component does not depend on that layer).
    /// </summary>
    public object? EditorResourceHelper { get; set; }

    public string VersionHelperTypeName
    {
        get => versionHelperTypeName;
        set => versionHelperTypeName = value ?? string.Empty;
    }

    public string JsonHelperTypeName
    {
        get => jsonHelperTypeName;
        set => jsonHelperTypeName = value ?? string.Empty;
    }

    public string LogHelperTypeName
    {
        get => logHelperTypeName;
        set => logHelperTypeName = value ?? string.Empty;
    }

    /// <summary>The engine's time scale.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
            if (Owner is not null) Owner.Stage.Time.Speed = timeScale;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_ModulesShutDown = false;
        // An unknown helper type leaves the slot as it was and stops the creation step with an error naming it.
        if (logHelperTypeName.Length > 0) Logger.Sink = HelperFactory.CreateObject<ILogSink>(logHelperTypeName);
        if (versionHelperTypeName.Length > 0) AppVersion.Helper = HelperFactory.CreateObject<IVersionHelper>(versionHelperTypeName);
        if (jsonHelperTypeName.Length > 0) JsonText.Helper = HelperFactory.CreateObject<IJsonHelper>(jsonHelperTypeName);
        Owner.Stage.Time.Speed = timeScale;
        Logger.Info("Game version is '{0} ({1})', application version is '{2}'.",
            AppVersion.GameVersion, AppVersion.InternalGameVersion, Owner.Stage.Environment.Version);
    }

    protected override void OnFrame()
        => ModuleRegistry.Update(Owner.Stage.Time.Delta, Owner.Stage.Time.RealDelta);

    protected override void OnDestroying()
    {
        base.OnDestroying();
        // The application is ending: the modules go with the component that drives them.
        if (!m_ModulesShutDown)
        {
            m_ModulesShutDown = true;
            ModuleRegistry.ShutdownAll();
        }
    }
}
