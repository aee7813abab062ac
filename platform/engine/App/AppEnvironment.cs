namespace LaunchShell.Engine;

/// <summary>The platform the application runs on.</summary>
public enum AppPlatform
{
    LinuxDesktop, WindowsDesktop, MacDesktop,
    LinuxEditor, WindowsEditor, MacEditor,
    Android, IPhone,
}

/// <summary>How the device reaches the internet.</summary>
public enum NetworkKind { None, CarrierData, LocalArea }

/// <summary>Facts and folders of the running application; the host fills them at start.</summary>
public sealed class AppEnvironment
{
    public string Version { get; set; } = "1.0.0";

    public AppPlatform Platform { get; set; } = OperatingSystem.IsWindows() ? AppPlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? AppPlatform.MacDesktop : AppPlatform.LinuxDesktop;

    public bool IsEditor => Platform is AppPlatform.LinuxEditor or AppPlatform.WindowsEditor or AppPlatform.MacEditor;

    /// <summary>The folder holding the application's own files (Assets/ lies in it).</summary>
    public string AppFolder { get; set; } = AppContext.BaseDirectory;

    /// <summary>The user's writable folder.</summary>
    public string UserDataFolder { get; set; } = Path.Combine(Path.GetTempPath(), "LaunchShell");

    /// <summary>Read-only files packaged with the application.</summary>
    public string PackagedFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Packaged");

    public NetworkKind NetworkAccess { get; set; } = NetworkKind.LocalArea;

    /// <summary>The system's language name, e.g. "English" or "ChineseSimplified".</summary>
    public string SystemLanguage { get; set; } = "English";

    /// <summary>Opens an address in the system's handler; the host sets the opener, the call is always logged.</summary>
    public Action<string>? UrlOpener { get; set; }

    public List<string> OpenedUrls { get; } = new();

    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url)
    {
        EngineLog.Info($"Open URL '{url}'.");
        OpenedUrls.Add(url);
        try { UrlOpener?.Invoke(url); }
        catch (Exception e) { EngineLog.Warning($"Cannot open URL '{url}': {e.Message}"); }
    }

    public void Quit()
    {
        if (!QuitRequested) EngineLog.Info("Application quit requested.");
        QuitRequested = true;
    }
}
