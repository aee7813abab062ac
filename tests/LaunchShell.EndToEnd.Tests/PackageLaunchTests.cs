using LaunchShell.Engine;
using LaunchShell.Framework.Resource;
using LaunchShell.Launch;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>The built app in package mode: what its build packed, and a whole headless launch to the game's entry.</summary>
public sealed class PackageLaunchTests : IDisposable
{
    /// <summary>The start scene with the shortest splash and no advert; otherwise the default one.</summary>
    public const string QuickScene = "Assets/Scenes/Launch.Quick.scene.json";

    // Fixed 1/60 s steps run flat out; this many leave the reads on worker threads ample wall time.
    private const string FastFrames = "300000";

    private readonly string m_Data = Directory.CreateTempSubdirectory("launchshell-package-").FullName;

    public void Dispose() => Directory.Delete(m_Data, recursive: true);

    [Fact]
    public void TheHeadlessLaunchRunsFromTheVersionLineThroughSplashAndLoadsToTheFirstEditionsEntry()
    {
        var run = AppProcess.Run(["--headless", "--fast", "--frames", FastFrames, "--data", m_Data, "--scene", QuickScene]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.OutputLines;
        int Line(string text)
        {
            int index = Array.IndexOf(lines, text);
            Assert.True(index >= 0, $"'{text}' is missing\n{run}");
            return index;
        }
        void InOrder(params int[] indexes)
        {
            for (int i = 1; i < indexes.Length; i++) Assert.True(indexes[i - 1] < indexes[i], $"line {indexes[i]} comes before line {indexes[i - 1]}\n{run}");
        }

        int version = Line("[INFO] Game version is '1.0.0 (0)', application version is '1.0.0'.");
        int scene = Line($"[INFO] Scene '{QuickScene}' loaded with 2 root objects.");
        int entrance = Line("[DEBUG] Enter entrance procedure 'LaunchShell.Launch.Procedures.ProcedureSplash'.");
        int splash = Line("[INFO] Splash started.");
        int package = Line("[INFO] Package resource mode detected.");
        int resources = Line("[INFO] Init resources complete.");
        int metadataList = Line("[INFO] Loading metadata list file ...");
        int hotUpdateList = Line("[INFO] Loading hot update list file ...");
        int metadataListRead = Line("[INFO] Metadata list file Assets/GameMain/Dlls/Metadata/MetadataList.txt loaded");
        int hotUpdateListRead = Line("[INFO] Hot update list file Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt loaded.");
        int engine = Line("[INFO] Metadata dll Assets/GameMain/Dlls/Metadata/LaunchShell.Engine.dll.bytes loaded.");
        int framework = Line("[INFO] Metadata dll Assets/GameMain/Dlls/Metadata/LaunchShell.Framework.dll.bytes loaded.");
        int game = Line("[INFO] Hot update dll Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.dll.bytes loaded.");
        int started = Line("[INFO] Hot-update game started.");
        int title = Line(SecondEditionGame.TitleLine(SecondEditionGame.FirstTitle));
        // The game loads its config tables from the packed resources through the asset tasks after its entry.
        int tables = Line("[INFO] Game tables loaded: TextTuning (3 rows), ThingKind (3 rows).");

        InOrder(version, scene, entrance, splash, package, resources, metadataList, hotUpdateList);
        // The reads finish on worker threads in either order; each image follows its list, the entry follows them all.
        InOrder(metadataList, metadataListRead, engine, started);
        InOrder(metadataListRead, framework, started);
        InOrder(hotUpdateList, hotUpdateListRead, game, started, title);
        InOrder(title, tables);
        Assert.DoesNotContain(lines, l => l.StartsWith("[ERROR]") || l.StartsWith("[WARNING]"));
    }

    [Fact]
    public void TheBuildPacksTheVersionsOfItsBuildInformation()
    {
        var appFolder = Path.GetDirectoryName(AppProcess.AppPath)!;
        BuildInfo info;
        using (var stage = new Stage(new ManualClock()))
        {
            stage.Types.AddLookup(LaunchShell.Framework.Utilities.TypeLookup.GetType);
            stage.Assets.Root = appFolder;
            info = stage.Assets.Load<BuildInfo>(UpdatableAppBuild.BuildInfoAsset);
        }

        foreach (var folder in new[] { "Packaged", "UpdateFolder" })
        {
            var document = VersionDocument.Parse(File.ReadAllBytes(Path.Combine(appFolder, folder, ResourceNames.VersionDocumentFileName)));
            Assert.Equal((info.gameVersion, info.internalGameVersion), (document.LatestGameVersion, document.InternalGameVersion));
        }
        Assert.False(string.IsNullOrEmpty(info.gameVersion));
    }
}
