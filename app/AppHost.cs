using LaunchShell.Desktop;
using LaunchShell.Engine;

namespace LaunchShell.App;

/// <summary>Runs the application: log, folders, backend and clock, the start scene, then frames until it is time to stop.</summary>
public static class AppHost
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    public static int Run(HostOptions options) => Run(options, AppContext.BaseDirectory, afterFrame: null);

    /// <summary>Runs the app from the built app in <paramref name="appFolder"/>, telling <paramref name="afterFrame"/> after each frame (benches).</summary>
    public static int Run(HostOptions options, string appFolder, Action<Stage>? afterFrame)
    {
        EngineLog.SetSinks((level, text) => LogLine.Write(Console.Out, level, text), (level, text) => LogLine.Write(Console.Out, level, text));
        string dataFolder;
        try
        {
            dataFolder = PrepareDataFolder(options.DataPath);
        }
        catch (DataFolderException e)
        {
            EngineLog.Error(e.Message);
            return Failure;
        }

        EngineLog.Info($"LaunchShell starting ({Mode(options)}); data folder '{dataFolder}'.");
        IBackend backend;
        DesktopBackend? window = null;
        if (options.Headless)
        {
            backend = new HeadlessBackend();
        }
        else
        {
            try
            {
                backend = window = DesktopBackend.Open("LaunchShell");
            }
            catch (DisplayUnavailableException e)
            {
                EngineLog.Error($"{e.Message} Run with --headless to go on without a window.");
                return Failure;
            }
        }

        // A fixed step in a window is still paced by the window (at most 60 frames a second).
        IClock clock = options.Headless ? (options.Fast ? new ManualClock(1.0 / 60.0) : new RealClock(60))
            : options.FixedStep ? new ManualClock(1.0 / 60.0) : new RealClock();
        try
        {
            using var stage = new Stage(clock, backend);
            ConfigureEnvironment(stage.Environment, appFolder, dataFolder);
            if (options.CarrierNetwork) stage.Environment.NetworkAccess = NetworkKind.CarrierData;
            if (window is not null && options.ScreenshotPath is not null)
                window.RequestScreenshot(options.ScreenshotPath, options.ScreenshotFrame);

            // Scene documents name the system's and the framework's types, whose assemblies nothing has loaded yet.
            stage.Types.AddLookup(name => Framework.Utilities.TypeLookup.GetType(name));
            if (!StartScene.Load(stage, options.ScenePath ?? StartScene.DocumentPath)) return Failure;
            VersionListPublicKey.Apply(stage);
            AdvertReadiness.Configure(stage);
            var reason = RunFrames(stage, options, afterFrame, appFolder);
            EngineLog.Info($"Stopped after {stage.Time.FrameCount} frames ({reason}).");
            if (options.ScreenshotPath is not null && window?.SavedScreenshot is null)
            {
                EngineLog.Error($"No screenshot was saved to '{options.ScreenshotPath}'.");
                return Failure;
            }
            return Success;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "the host");
            return Failure;
        }
    }

    private static string RunFrames(Stage stage, HostOptions options, Action<Stage>? afterFrame, string appFolder)
    {
        while (true)
        {
            if (options.Frames is { } limit && stage.Time.FrameCount >= limit) return "frame limit";
            if (stage.Environment.QuitRequested) return "quit requested";
            if (stage.Backend.CloseRequested) return "window closed";
            stage.RunFrame();
            // The version list's head start begins once the first frame is done, so that frame waits for none of it.
            if (stage.Time.FrameCount == 1) _ = VersionListWarmUp.Start(appFolder);
            afterFrame?.Invoke(stage);
        }
    }

    private static void ConfigureEnvironment(AppEnvironment env, string baseDir, string dataFolder)
    {
        env.AppFolder = baseDir;
        env.PackagedFolder = Path.Combine(baseDir, "Packaged");
        env.UserDataFolder = dataFolder;
        env.UrlOpener = SystemUrlOpener.Find();
    }

    /// <summary>The game's and the application's versions, one line each; 1 when the build information cannot be read.</summary>
    public static int PrintVersions(TextWriter output, TextWriter errors)
    {
        using var stage = new Stage(new ManualClock());
        ConfigureEnvironment(stage.Environment, AppContext.BaseDirectory, Path.GetTempPath());
        output.WriteLine($"application {stage.Environment.Version}");
        try
        {
            var buildInfo = stage.Assets.Load<Launch.BuildInfo>(BuildInfoAsset);
            output.WriteLine($"game {buildInfo.gameVersion} (internal {buildInfo.internalGameVersion})");
            return Success;
        }
        catch (Exception e) when (e is AssetException or SceneDocumentException or InvalidCastException)
        {
            errors.WriteLine($"error: the game version cannot be read: {e.Message}");
            return Failure;
        }
    }

    /// <summary>The build information the app ships: game version, update address and store pages.</summary>
    public const string BuildInfoAsset = "Assets/GameMain/Configs/BuildInfo.asset.json";

    /// <summary>The --data folder, or the per-user one (~/.local/share/LaunchShell), created when missing.</summary>
    private static string PrepareDataFolder(string? given)
    {
        string folder;
        try { folder = given is not null ? Path.GetFullPath(given) : DefaultDataFolder(); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException($"'{given}' is no usable path for the data folder: {e.Message}");
        }
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"The data folder '{folder}' cannot be created: {WhyNotCreated(folder, e)}");
        }
    }

    /// <summary>The runtime's reasons speak of files not found; name what is really in the way.</summary>
    private static string WhyNotCreated(string folder, Exception e)
    {
        for (var path = folder; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path)) return path == folder ? "a file of that name is in the way." : $"'{path}' is a file, not a folder.";
            if (Directory.Exists(path))
                return e is UnauthorizedAccessException
                    ? $"permission to create folders in '{path}' is denied."
                    : $"'{path}' takes no new folders (the system said: {e.Message})";
        }
        return e.Message;
    }

    private sealed class DataFolderException(string message) : Exception(message);

    private static string DefaultDataFolder()
    {
        // Not verified: on a fresh account ~/.local/share does not exist yet and is created with the data folder.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "LaunchShell-user");
        return Path.Combine(root, "LaunchShell");
    }

    private static string Mode(HostOptions options)
        => !options.Headless ? (options.FixedStep ? "window, fixed step" : "window") : options.Fast ? "headless, fast" : "headless";
}
