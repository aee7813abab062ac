using System.Diagnostics;
using LaunchShell.Engine;

namespace LaunchShell.App;

/// <summary>Opens addresses with the desktop's handler (xdg-open) when it is installed; only web addresses are handed over.</summary>
public static class SystemUrlOpener
{
    /// <summary>
    /// Whether the address is an absolute http or https one. Anything else (a file: address, one starting with "-"
    /// that the handler would read as an option) is not ours to open.
    /// </summary>
    public static bool CanOpen(string url) =>
        !string.IsNullOrEmpty(url) && url.StartsWith("http", StringComparison.OrdinalIgnoreCase)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>The opener, or null when the desktop has no handler.</summary>
    public static Action<string>? Find()
    {
        var program = FindOnPath("xdg-open");
        if (program is null) return null;
        return url =>
        {
            if (!CanOpen(url))
            {
                EngineLog.Warning($"Address '{url}' is not an absolute http or https address; it is not opened.");
                return;
            }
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
