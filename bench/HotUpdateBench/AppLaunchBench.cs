using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using LaunchShell.Services.Metadata;

namespace LaunchShell.Bench;

/// <summary>
/// The real app process in package mode, headless with fixed steps run flat out (<c>--headless --fast</c>) on the
/// quick-splash scene: the wall time from its first frame to the hot-update entry call, taken from the moment each log
/// line reaches this process. Beside it, in the same run, the same bytes (the app's packed metadata images and game)
/// loaded in a fresh process with nothing around them.
/// </summary>
internal static class AppLaunchBench
{
    public const string Scene = "Assets/Scenes/Launch.Quick.scene.json";

    // The host's last line before its frame loop; the next thing it does is run the first frame.
    private const string BeforeFirstFrame = "[INFO] Version lists are checked with the public key";
    private const string EntryLine = "[INFO] Hot-update game started.";
    private const string Frames = "1000000";
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(60);

    private static readonly string[] s_MetadataImages = ["LaunchShell.Engine.dll", "LaunchShell.Framework.dll"];
    private const string GameImage = "Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.dll.bytes";

    private static string? s_AppPath;

    /// <summary>The app's dll: the one given with --app (a published app), else the built one recorded at build time.</summary>
    public static string AppPath
    {
        get
        {
            if (s_AppPath is not null) return s_AppPath;
            var path = typeof(AppLaunchBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "LaunchShellAppPath")?.Value;
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) throw new InvalidOperationException($"The built app was not found at '{path}'.");
            return path;
        }
    }

    private static string AppFolder => Path.GetDirectoryName(AppPath)!;

    /// <summary>Times the app in <paramref name="app"/> (a folder or its dll) instead of the built one.</summary>
    public static void UseApp(string app)
    {
        var path = Path.GetFullPath(Directory.Exists(app) ? Path.Combine(app, "LaunchShell.App.dll") : app);
        if (!File.Exists(path)) throw new InvalidOperationException($"No app at '{path}'.");
        s_AppPath = path;
    }

    public static void Run(int runs)
    {
        var frameToEntry = new List<double>();
        var startToEntry = new List<double>();
        var images = new List<double>[s_MetadataImages.Length];
        for (int m = 0; m < images.Length; m++) images[m] = new List<double>();
        var game = new List<double>();
        var sum = new List<double>();
        // One untimed round warms the file cache; then app runs and bytes-alone runs take turns, so both see the same load.
        LaunchOnce();
        ChildFigures("bytes-once-app", AppFolder);
        for (int i = 0; i < runs; i++)
        {
            var (toEntry, fromStart) = LaunchOnce();
            frameToEntry.Add(toEntry);
            startToEntry.Add(fromStart);
            var figures = ChildFigures("bytes-once-app", AppFolder);
            for (int m = 0; m < images.Length; m++) images[m].Add(figures[m]);
            game.Add(figures[^1]);
            sum.Add(figures.Sum());
        }

        Console.WriteLine($"app process {AppPath}, package mode, --headless --fast, {Path.GetFileName(Scene)}:");
        Timing.Print("  first frame to entry call", frameToEntry);
        Timing.Print("  process start to entry call", startToEntry);
        Console.WriteLine("the same bytes loaded alone, cold (a fresh process each):");
        for (int m = 0; m < images.Length; m++) Timing.Print($"  metadata image {s_MetadataImages[m]}", images[m]);
        Timing.Print("  game from bytes + entry lookup", game);
        Timing.Print("  all three", sum);
        double median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        Console.WriteLine(FormattableString.Invariant(
            $"  the launch around the loads: {median(frameToEntry) - median(sum):F1} ms of {median(frameToEntry):F1} ms (medians)"));
        Console.WriteLine(FormattableString.Invariant($"result: hand-over vs bytes alone ratio = {median(frameToEntry) / median(sum):F2}"));
    }

    /// <summary>One app run; answers the milliseconds from the first frame and from the process start to the entry call.</summary>
    private static (double FrameToEntry, double StartToEntry) LaunchOnce()
    {
        string data = Directory.CreateTempSubdirectory("hotupdate-bench-app-").FullName;
        try
        {
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppFolder,
            };
            foreach (var a in new[] { AppPath, "--headless", "--fast", "--frames", Frames, "--data", data, "--scene", Scene })
                start.ArgumentList.Add(a);

            long launched = Stopwatch.GetTimestamp();
            using var app = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
            var errors = app.StandardError.ReadToEndAsync();
            long? firstFrame = null, entry = null;
            var log = new List<string>();
            // Each line is stamped as it arrives; the app's output is flushed line by line.
            var reader = Task.Run(() =>
            {
                while (app.StandardOutput.ReadLine() is { } line)
                {
                    long now = Stopwatch.GetTimestamp();
                    log.Add(line);
                    if (firstFrame is null && line.StartsWith(BeforeFirstFrame, StringComparison.Ordinal)) firstFrame = now;
                    if (line == EntryLine)
                    {
                        entry = now;
                        return;
                    }
                }
            });
            bool seen = reader.Wait(s_Timeout);
            // The entry is all that is timed; the rest of the run's frames are not waited for.
            try { app.Kill(); }
            catch (InvalidOperationException) { } // it had ended already
            app.WaitForExit();
            reader.Wait(s_Timeout);
            if (!seen || firstFrame is null || entry is null)
                throw new InvalidOperationException($"The app run did not reach the entry call:\n{string.Join("\n", log)}\n{errors.Result}");
            return (Stopwatch.GetElapsedTime(firstFrame.Value, entry.Value).TotalMilliseconds,
                Stopwatch.GetElapsedTime(launched, entry.Value).TotalMilliseconds);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>In a fresh process: the app's packed images loaded once each; prints their milliseconds, the game's last.</summary>
    public static int BytesOnce(string appFolder)
    {
        // The app has its shell assemblies loaded when the images arrive; so has this process before the clock starts.
        _ = typeof(LaunchShell.Launch.AppEntry).Assembly;
        _ = typeof(LaunchShell.Framework.Modules.ModuleRegistry).Assembly;
        _ = typeof(LaunchShell.Engine.Stage).Assembly;
        var images = s_MetadataImages.Select(n => File.ReadAllBytes(Path.Combine(appFolder, "Assets/GameMain/Dlls/Metadata", n + ".bytes"))).ToArray();
        var game = File.ReadAllBytes(Path.Combine(appFolder, GameImage));
        var figures = new List<double>();
        foreach (var image in images)
        {
            long start = Stopwatch.GetTimestamp();
            var result = MetadataImageRuntime.LoadSupplementaryMetadata(image, ImageMatchMode.SuperSet);
            figures.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (result != MetadataLoadResult.Ok) throw new InvalidOperationException($"Metadata image: {result}");
        }
        long begin = Stopwatch.GetTimestamp();
        var assembly = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(game, writable: false));
        var entry = assembly.GetType("Game.HotUpdate.Entry", throwOnError: true)!.GetMethod("Start", BindingFlags.Public | BindingFlags.Static);
        figures.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
        if (entry is null) throw new InvalidOperationException("The game has no entry.");
        Console.WriteLine("figures " + string.Join(' ', figures.Select(f => f.ToString("F3", CultureInfo.InvariantCulture))));
        return 0;
    }

    /// <summary>Runs this bench in a child process with <paramref name="args"/> and reads its "figures" line.</summary>
    private static double[] ChildFigures(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(AppLaunchBench).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("figures ", StringComparison.Ordinal));
        if (child.ExitCode != 0 || line is null) throw new InvalidOperationException("A child run failed:\n" + output);
        return line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
