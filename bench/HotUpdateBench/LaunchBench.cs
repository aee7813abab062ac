/*
 * Measures a launch by splitting the work between a parent and child processes. Run starts this
 * same program again with "launch-once" for each sample, and RunOnce, in the child, builds a
 * temporary project through Prepare, loads the scene over it and runs frames until the log sink
 * sees the entry line. The child hands its figures back as one line on standard output, so that
 * line's format is a contract between the two methods. Packing and scene loading are finished
 * before the clock starts, so neither is in the times.
 */
using System.Diagnostics;
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Packer;

namespace LaunchShell.Bench;

/// <summary>
/// From the first frame to the hot-update entry call, in package mode, headless, on a fixed-step clock, with the splash
/// shortened to nothing: the shell's loader, procedure and resource layer over resources packed as a build packs them.
/// The game loads once per process, so each run is a child process.
/// </summary>
internal static class LaunchBench
{
    /// <summary>
    /// StartedSink compares whole log texts with this, so it must equal the game's message to the
    /// last character; otherwise RunOnce ends with its "never called" exception.
    /// </summary>
    private const string StartedLine = "Hot-update game started.";

    private const string Scene = """
        { "objects": [ {
          "name": "Launch Shell",
          "components": [
            { "type": "LaunchShell.Framework.Components.BaseComponent", "fields": { "jsonHelperTypeName": "LaunchShell.Launch.TypedJsonHelper" } },
            { "type": "LaunchShell.Launch.AppEntry" } ],
          "children": [
            { "name": "Framework", "children": [
              { "name": "Event", "components": [ { "type": "LaunchShell.Framework.Events.EventComponent" } ] },
              { "name": "Resource", "components": [ { "type": "LaunchShell.Framework.Resource.ResourceComponent", "fields": { "resourceMode": "Package", "publicKey": "@KEY@" } } ] },
              { "name": "Procedure", "components": [ { "type": "LaunchShell.Framework.Procedures.ProcedureComponent", "fields": {
                  "procedureTypeNames": [ "LaunchShell.Bench.BenchEntrance", "LaunchShell.Launch.Procedures.ProcedureLoadHotUpdate" ],
                  "entranceProcedureTypeName": "LaunchShell.Bench.BenchEntrance" } } ] } ] },
            { "name": "Builtin", "children": [
              { "name": "Splash", "components": [ { "type": "LaunchShell.Interface.Splash.SplashComponent", "fields": { "splashTemplate": { "asset": "Assets/Bench/Splash.template.json" } } } ] },
              { "name": "Waiting", "components": [ { "type": "LaunchShell.Interface.Forms.WaitingComponent", "fields": { "waitingFormTemplate": { "asset": "Assets/Bench/WaitingForm.template.json" } } } ] },
              { "name": "Hot Update", "components": [ { "type": "LaunchShell.HotUpdate.HotUpdateComponent" } ] } ] } ] } ] }
        """;

    /// <summary>Runs <paramref name="runs"/> child processes and prints the spread of their times.</summary>
    public static void Run(int runs)
    {
        var wall = new List<double>();
        var frames = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // Only standard output is redirected. What the child writes to standard error goes
            // straight to the console and isn't part of the failure text below.
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // When the program runs under the dotnet host, the process path is the host itself,
            // which needs the assembly as its first argument. A native executable takes
            // "launch-once" directly.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(LaunchBench).Assembly.Location);
            start.ArgumentList.Add("launch-once");
            using var child = Process.Start(start)!;
            // Reading to the end comes before WaitForExit: a child that filled the pipe while
            // nobody read it would block and never exit.
            string output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            // The trailing space in the prefix belongs to the match; other lines the child prints
            // are skipped.
            var result = output.Split('\n').FirstOrDefault(l => l.StartsWith("launch ", StringComparison.Ordinal));
            if (child.ExitCode != 0 || result is null) throw new InvalidOperationException("A launch run failed:\n" + output);
            // "launch 12 34.567" splits into the word, 12 frames and 34.567 ms. A carriage return
            // left at the end of the last part does no harm, since double.Parse accepts trailing
            // white space.
            var parts = result.Split(' ');
            frames.Add(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            wall.Add(double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        }
        Timing.Print("first frame to entry call, package mode (wall)", wall);
        Console.WriteLine($"{"first frame to entry call, package mode (frames)",-52} min {frames.Min()}  max {frames.Max()}");
    }

    /// <summary>One launch in this process; prints "launch FRAMES MILLISECONDS".</summary>
    public static int RunOnce()
    {
        string root = Directory.CreateTempSubdirectory("hotupdate-bench-").FullName;
        try
        {
            string key = Prepare(root);
            // The sink is in place before the scene loads and the first frame runs, so the entry
            // line can't slip past it.
            var started = new StartedSink();
            Logger.Sink = started;
            using var stage = new Stage(new ManualClock());
            // This must be the folder Prepare gives the packer as PackagedPath.
            stage.Environment.PackagedFolder = Path.Combine(root, "Packaged");
            stage.Environment.UserDataFolder = Path.Combine(root, "UserData");
            stage.Assets.Root = root;
            // A PEM key spans several lines and a JSON string can't hold a raw line break, so each
            // one becomes the two characters \n before the key goes in.
            stage.LoadScene(SceneDocument.Parse(Scene.Replace("@KEY@", key.Replace("\n", "\\n")), "Bench.scene.json"));

            long first = Stopwatch.GetTimestamp();
            // The count is taken as a difference, so frames counted before this point don't enter
            // the result.
            long frame0 = stage.Time.FrameCount;
            if (!stage.RunUntil(() => started.Seen, 100_000, 60)) throw new InvalidOperationException("The entry point was never called.");
            double ms = Stopwatch.GetElapsedTime(first).TotalMilliseconds;
            // Invariant formatting keeps a decimal point under any culture, as Run parses with the
            // invariant culture. Changing the word, the order or the spaces means changing Run
            // too.
            Console.WriteLine(FormattableString.Invariant($"launch {stage.Time.FrameCount - frame0} {ms:F3}"));
            return 0;
        }
        finally
        {
            // The stage is declared inside the try block, so it is already disposed when the state
            // is reset and the folder removed.
            FrameworkState.Reset();
            // A temporary folder that can't be deleted because of an I/O error shouldn't turn a
            // finished measurement into a failed run.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Writes the game, its metadata images and lists and the two templates, packs them; answers the public key.</summary>
    private static string Prepare(string root)
    {
        // Asset names are paths relative to root, and missing folders are created on the way, so
        // the calls below may come in any order.
        void Write(string asset, byte[] bytes)
        {
            var path = Path.Combine(root, asset);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        void WriteText(string asset, string text) => Write(asset, System.Text.Encoding.UTF8.GetBytes(text));

        // The game assembly is read from the Samples folder beside the bench's own binaries; if it
        // is absent, the read throws and the run fails.
        Write("Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.dll.bytes", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Samples", "Game.HotUpdate.dll.bytes")));
        WriteText("Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt", "[\"Game.HotUpdate.dll\"]");
        foreach (var assembly in new[] { typeof(Stage).Assembly, typeof(FrameworkException).Assembly })
            Write($"Assets/GameMain/Dlls/Metadata/{Path.GetFileName(assembly.Location)}.bytes", File.ReadAllBytes(assembly.Location));
        // These names are typed by hand while the loop above takes its file names from the loaded
        // assemblies, so the two must be kept in step. Entries leave out the ".bytes" ending that
        // the files carry.
        WriteText("Assets/GameMain/Dlls/Metadata/MetadataList.txt", "[\"LaunchShell.Engine.dll\", \"LaunchShell.Framework.dll\"]");
        WriteText("Assets/Bench/Splash.template.json", """{ "objects": [ { "name": "Splash", "components": [ { "type": "LaunchShell.Bench.InstantSplash" } ] } ] }""");
        WriteText("Assets/Bench/WaitingForm.template.json", """{ "objects": [ { "name": "WaitingForm", "rect": {}, "components": [ { "type": "LaunchShell.Interface.Forms.WaitingForm" } ] } ] }""");
        // The collection covers only Assets/GameMain/Dlls/. The two templates under Assets/Bench
        // stay outside it, as loose files below the root that RunOnce also sets as the stage's
        // asset root.
        File.WriteAllText(Path.Combine(root, "ResourceCollection.json"),
            """{ "builtInGroup": "BuiltIn", "resources": [ { "name": "GameMain/Dlls", "groups": ["BuiltIn"], "assets": ["Assets/GameMain/Dlls/"] } ] }""");
        // Packing comes last because it works on the files written above. The packer's messages go
        // to a null writer, which keeps them out of the output that Run reads.
        return ResourcePacker.Pack(new PackerOptions
        {
            AssetsPath = Path.Combine(root, "Assets"),
            CollectionPath = Path.Combine(root, "ResourceCollection.json"),
            PackagedPath = Path.Combine(root, "Packaged"),
            UpdatePath = Path.Combine(root, "update"),
            KeyPath = Path.Combine(root, "obj", "key.pem"),
            CreateKey = true,
            InternalResourceVersion = 1,
            GameVersion = "1.0.0",
            InternalGameVersion = 1,
        }, TextWriter.Null).PublicKeyPem;
    }

    /// <summary>
    /// Turns a log message into the stop condition of the frame loop. Errors go to standard error,
    /// leaving standard output to the result line.
    /// </summary>
    private sealed class StartedSink : ILogSink
    {
        public bool Seen { get; private set; }

        public void Write(LogLevel level, string text)
        {
            if (text == StartedLine) Seen = true;
            else if (level >= LogLevel.Error) Console.Error.WriteLine($"[{level}] {text}");
        }
    }
}
