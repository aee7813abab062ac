using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Services.Ads;

namespace LaunchShell.Tests.Launch;

/// <summary>
/// A fresh stage on a manual clock (1/60 s a frame) with empty framework registries, the advert stand-in reset, a
/// user data folder of its own, and every framework and engine line captured. Assets are read from a folder of the
/// test's own unless <see cref="UseAppAssets"/> points the stage at the app's shipped assets.
/// </summary>
public abstract class LaunchFixture : IDisposable
{
    private readonly Action<EngineLogLevel, string> m_PreviousEngineSink = EngineLog.Sink;

    protected LaunchFixture()
    {
        FrameworkState.Reset();
        AdService.Reset();
        Logger.Sink = Log;
        EngineLog.Sink = (level, text) => { lock (EngineLines) EngineLines.Add((level, text)); };
        Stage = new Stage(new ManualClock());
        Stage.Environment.UserDataFolder = DataFolder;
        Stage.Environment.PackagedFolder = Path.Combine(AssetRoot, "Packaged");
        Stage.Assets.Root = AssetRoot;
    }

    protected Stage Stage { get; }

    protected CaptureLogSink Log { get; } = new();

    protected List<(EngineLogLevel Level, string Text)> EngineLines { get; } = new();

    protected string AssetRoot { get; } = Directory.CreateTempSubdirectory("launchshell-launch-").FullName;

    protected string DataFolder => Path.Combine(AssetRoot, "UserData");

    /// <summary>The app project's folder, which holds the shipped "Assets/..." (found by walking up from the test's output).</summary>
    protected static string AppFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "app");
                if (Directory.Exists(Path.Combine(candidate, "Assets", "Scenes"))) return candidate;
            }
            throw new InvalidOperationException("The app's Assets folder was not found above " + AppContext.BaseDirectory);
        }
    }

    protected void UseAppAssets() => Stage.Assets.Root = AppFolder;

    protected void WriteAsset(string assetPath, string text) => WriteAsset(assetPath, System.Text.Encoding.UTF8.GetBytes(text));

    protected void WriteAsset(string assetPath, byte[] bytes)
    {
        var full = Path.Combine(AssetRoot, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    protected IReadOnlyList<SceneObject> LoadScene(string json, string name = "Test.scene.json")
        => Stage.LoadScene(SceneDocument.Parse(json, name));

    /// <summary>Framework lines of a level, in order.</summary>
    protected string[] Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    public virtual void Dispose()
    {
        Stage.Dispose();
        FrameworkState.Reset();
        AdService.Reset();
        EngineLog.Sink = m_PreviousEngineSink;
        try { Directory.Delete(AssetRoot, recursive: true); }
        catch (IOException) { /* a worker may still hold a file; the temp folder is cleaned up later */ }
    }
}
