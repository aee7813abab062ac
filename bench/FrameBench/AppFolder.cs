using System.Reflection;

namespace LaunchShell.Bench;

/// <summary>The built app's folder, recorded at build time: its packed resources, the game and the public key live there.</summary>
internal static class AppFolder
{
    public static string Of()
    {
        var path = typeof(AppFolder).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "LaunchShellAppPath")?.Value;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) throw new InvalidOperationException($"The built app was not found at '{path}'.");
        return Path.GetDirectoryName(path)! + Path.DirectorySeparatorChar;
    }
}
