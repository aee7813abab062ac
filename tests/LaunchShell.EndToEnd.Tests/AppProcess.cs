/*
 * Starts the built app in a child process, collects both of its output streams in full and returns
 * them with the exit code and wall time as an AppRun. The dll's location comes from assembly
 * metadata unless the caller passes another copy, and DotnetHost chooses the executable that hosts
 * it. A run that outlasts the timeout is killed and fails the calling test, so no AppRun comes
 * back from it.
 */
using System.Diagnostics;
using System.Reflection;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>What a finished run of the app left behind.</summary>
internal sealed record AppRun(int ExitCode, string Output, string Errors, TimeSpan Elapsed)
{
    /// <summary>
    /// Entries are trimmed and blank ones dropped, so an index here is not a raw line number:
    /// "a\r\n\n b" gives "a" and "b".
    /// </summary>
    public string[] OutputLines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => $"exit {ExitCode} after {Elapsed.TotalSeconds:F1} s\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>Runs the built app as its own process, the way a user or a script does.</summary>
internal static class AppProcess
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(120);

    public static string AppPath
    {
        get
        {
            var path = typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "LaunchShellAppPath")?.Value;
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
                throw new InvalidOperationException($"The built app was not found at '{path}'; build the solution first.");
            return path;
        }
    }

    /// <param name="environment">Variables to set for the run; a null value removes the variable.</param>
    /// <param name="appPath">Another copy of the app's dll to run; the built one by default.</param>
    public static AppRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? appPath = null)
    {
        appPath ??= AppPath;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(appPath)!,
        };
        // The dll path must come first: the host runs it and passes what follows to the app as its
        // arguments.
        start.ArgumentList.Add(appPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (key, value) in environment)
                if (value is null) start.Environment.Remove(key); else start.Environment[key] = value;

        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
        // Both reads start before the wait, because a child that fills a pipe nobody drains would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_Timeout))
        {
            // Descendants may hold the inherited pipes open, so the whole tree goes; otherwise
            // reading the results below could hang.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The app did not finish within {s_Timeout.TotalSeconds} s.\n{output.Result}\n{errors.Result}");
        }
        process.WaitForExit();
        return new AppRun(process.ExitCode, output.Result, errors.Result, watch.Elapsed);
    }

    /// <summary>
    /// Takes DOTNET_HOST_PATH if that file exists, then this process if it is dotnet itself, and
    /// last the bare name, which the system looks up on the PATH.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
