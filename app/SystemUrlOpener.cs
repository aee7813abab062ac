using System.Diagnostics;
using LaunchShell.Engine;

namespace LaunchShell.App;

/// <summary>Opens addresses with the desktop's handler (xdg-open) when it is installed.</summary>
internal static class SystemUrlOpener
{
    public static Action<string>? Find()
    {
        var program = FindOnPath("xdg-open");
        if (program is null) return null;
        return url =>
        {
            // The address goes as one argument, never through a shell.
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            if (process is null) EngineLog.Warning($"xdg-open did not start for '{url}'.");
        };
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
