/*
 * Times how long a process takes from its start until a known line arrives on its standard output,
 * for the app and for a minimal console program. The minimal program is this same assembly started
 * with "bare", which prints its line and exits before any benchmark code runs. Startup.Run parses
 * the arguments, finds the app, and alternates the two through TimeOnce, which owns the child
 * process and its temporary data folder. The final ratio divides the median of one by the median
 * of the other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

// Plain timing harness: process start to the first frame done, the app against a bare console app.
// StartupBench [runs] [--app FOLDER-OR-DLL]; "bare" is the bare console app itself.
if (args.Length > 0 && args[0] == "bare")
{
    Console.Out.WriteLine(LaunchShell.Bench.Startup.BareLine);
    return 0;
}
return LaunchShell.Bench.Startup.Run(args);

namespace LaunchShell.Bench
{
    internal static class Startup
    {
        public const string BareLine = "bare console ready";

        // The host's line right after its frame loop ends: with --frames 1 the first frame is done.
        private const string AppLine = "[INFO] Stopped after 1 frames";
        /// <summary>
        /// Applied twice in TimeOnce, first to the child's exit and then to the draining of its
        /// output.
        /// </summary>
        private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(60);

        public static int Run(string[] args)
        {
            int runs = 30;
            string? app = null;
            for (int i = 0; i < args.Length; i++)
            {
                // "--app" as the last argument has no value, falls through to the number test,
                // fails it and ends in the usage text with exit code 2. Zero and negative counts
                // end there too.
                if (args[i] == "--app" && i + 1 < args.Length) app = args[++i];
                else if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) runs = n;
                else
                {
                    Console.Error.WriteLine("usage: StartupBench [runs] [--app FOLDER-OR-DLL]");
                    return 2;
                }
            }
            string appDll = ResolveApp(app);
            // The path of the managed assembly, not of an executable: TimeOnce passes it to the
            // dotnet host just as it does the app, so both sides carry the same host start-up
            // cost.
            string self = typeof(Startup).Assembly.Location;
            Console.WriteLine($"app {appDll}");
            Console.WriteLine("  --headless --fast --frames 1, process start to the first frame done; bare: a console app printing one line");

            // One warm-up each (file cache), then the two interleaved so both see the same load on the machine.
            TimeOnce(self, ["bare"], BareLine, null);
            TimeOnce(appDll, AppArguments, AppLine, Path.GetDirectoryName(appDll));
            var bare = new List<double>();
            var launch = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                bare.Add(TimeOnce(self, ["bare"], BareLine, null));
                launch.Add(TimeOnce(appDll, AppArguments, AppLine, Path.GetDirectoryName(appDll)));
            }
            Print("bare console app", bare);
            Print("app, first frame done", launch);
            Console.WriteLine(FormattableString.Invariant($"result: start-up vs bare console ratio = {Median(launch) / Median(bare):F2}"));
            return 0;
        }

        /// <summary>
        /// The frame count has to agree with the number in AppLine, or no line matches and TimeOnce
        /// throws. TimeOnce also relies on there being more than one argument here.
        /// </summary>
        private static readonly string[] AppArguments = ["--headless", "--fast", "--frames", "1"];

        /// <summary>Milliseconds from starting the process to the moment the given line reaches this process.</summary>
        private static double TimeOnce(string dll, string[] arguments, string line, string? workingDirectory)
        {
            // Each run gets a new, empty folder, so nothing the app stores there carries over into
            // the next sample.
            string data = Directory.CreateTempSubdirectory("startup-bench-").FullName;
            try
            {
                var start = new ProcessStartInfo(DotnetHost())
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                    WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
                };
                start.ArgumentList.Add(dll);
                foreach (var a in arguments) start.ArgumentList.Add(a);
                // The argument count tells the two programs apart: the app has four and gets a
                // data folder, while "bare" stands alone and gets none.
                if (arguments.Length > 1) { start.ArgumentList.Add("--data"); start.ArgumentList.Add(data); }

                // Taken before Process.Start, so creating the process is part of the time.
                long launched = Stopwatch.GetTimestamp();
                using var process = Process.Start(start) ?? throw new InvalidOperationException("The process did not start.");
                // Standard error is drained in the background; left unread, a full pipe could
                // stall the child. The text is used only in the failure message.
                var errors = process.StandardError.ReadToEndAsync();
                long? seen = null;
                var log = new List<string>();
                // Reading on another task lets the wait below keep its time limit, since ReadLine
                // blocks for as long as a silent child holds its output open.
                var reader = Task.Run(() =>
                {
                    while (process.StandardOutput.ReadLine() is { } text)
                    {
                        // The time is taken before the line is stored or compared, so that work
                        // isn't counted.
                        long now = Stopwatch.GetTimestamp();
                        log.Add(text);
                        // Only the first match counts, and a prefix is enough, so the app may add
                        // text after the expected words.
                        if (seen is null && text.StartsWith(line, StringComparison.Ordinal)) seen = now;
                    }
                });
                if (!process.WaitForExit(s_Timeout)) { process.Kill(); process.WaitForExit(); }
                // The process can be gone while its last lines are still in the pipe. Without this
                // wait, seen could still be null although the line was printed.
                reader.Wait(s_Timeout);
                if (seen is null)
                    throw new InvalidOperationException($"The run never printed '{line}':\n{string.Join("\n", log)}\n{errors.Result}");
                // Measured to the line and not to the exit, which leaves the child's shutdown out.
                return Stopwatch.GetElapsedTime(launched, seen.Value).TotalMilliseconds;
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }

        private static string ResolveApp(string? given)
        {
            if (given is not null)
            {
                var path = Directory.Exists(given) ? Path.Combine(given, "LaunchShell.App.dll") : given;
                if (!File.Exists(path)) throw new InvalidOperationException($"No app at '{path}'.");
                // Made absolute because the app is started with its own folder as working
                // directory, where a relative path would point elsewhere.
                return Path.GetFullPath(path);
            }
            // Without "--app", the path comes from metadata stored in this assembly when it was
            // built.
            var built = typeof(Startup).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "LaunchShellAppPath")?.Value;
            if (string.IsNullOrEmpty(built) || !File.Exists(built)) throw new InvalidOperationException($"The built app was not found at '{built}'.");
            return built;
        }

        /// <summary>
        /// An even count takes the upper of the middle two instead of averaging: with 30 samples it
        /// is index 15, the 16th smallest. Print picks the same element, so the printed medians and
        /// the ratio agree.
        /// </summary>
        private static double Median(List<double> samples) => samples.Order().ElementAt(samples.Count / 2);

        private static void Print(string what, List<double> samples)
        {
            var sorted = samples.Order().ToArray();
            Console.WriteLine(FormattableString.Invariant(
                $"  {what,-28} n={sorted.Length,3}  min {sorted[0],7:F1} ms  median {sorted[sorted.Length / 2],7:F1} ms  max {sorted[^1],7:F1} ms"));
        }

        /// <summary>
        /// Prefers the host named by the environment variable, then the host running this process,
        /// and last whatever "dotnet" the search path finds. The middle case fails when the bench
        /// runs from its own executable, whose name isn't "dotnet".
        /// </summary>
        private static string DotnetHost()
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            var self = Environment.ProcessPath;
            return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }
}
