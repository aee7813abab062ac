using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using LaunchShell.Services.Metadata;

namespace LaunchShell.Bench;

/// <summary>The loads themselves, with nothing around them: metadata images into the metadata runtime, the game from its bytes.</summary>
internal static class BytesBench
{
    public static void Run(int iterations)
    {
        var images = new[] { typeof(LaunchShell.Engine.Stage).Assembly, typeof(LaunchShell.Framework.Modules.ModuleRegistry).Assembly }
            .Select(a => (Name: Path.GetFileName(a.Location), Bytes: File.ReadAllBytes(a.Location))).ToArray();
        foreach (var (name, bytes) in images)
        {
            Timing.Measure($"metadata image {name} ({bytes.Length / 1024} KiB)", iterations, () =>
            {
                MetadataImageRuntime.Reset();
                var result = MetadataImageRuntime.LoadSupplementaryMetadata(bytes, ImageMatchMode.SuperSet);
                if (result != MetadataLoadResult.Ok) throw new InvalidOperationException($"{name}: {result}");
            });
        }
        MetadataImageRuntime.Reset();

        var game = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Samples", "Game.HotUpdate.dll.bytes"));
        // The default load context takes the game once per process: that first, cold load is the one the launch pays.
        long start = Stopwatch.GetTimestamp();
        var loaded = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(game, writable: false));
        double cold = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        start = Stopwatch.GetTimestamp();
        var entry = Type.GetType("Game.HotUpdate.Entry, " + loaded.FullName, throwOnError: true)!;
        double lookup = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Console.WriteLine($"{"game from bytes, default context (cold, once)",-52} {cold,8:F3} ms; entry type lookup {lookup:F3} ms ({entry.FullName})");

        // Steady state: the same bytes into fresh contexts, which resolve the shell's assemblies from the default one.
        Timing.Measure($"game from bytes, fresh context ({game.Length / 1024} KiB)", iterations, () =>
        {
            var context = new AssemblyLoadContext("bench", isCollectible: true);
            var assembly = context.LoadFromStream(new MemoryStream(game, writable: false));
            _ = assembly.GetType("Game.HotUpdate.Entry", throwOnError: true)!.GetMethod("Start", BindingFlags.Public | BindingFlags.Static);
            context.Unload();
        });
    }
}
