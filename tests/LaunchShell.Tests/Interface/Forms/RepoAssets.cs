namespace LaunchShell.Tests.Interface.Forms;

/// <summary>The app's asset folder in the source tree, so tests check the files that ship.</summary>
internal static class RepoAssets
{
    private static readonly Lazy<string> s_AppFolder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "LaunchShell.slnx"))) return Path.Combine(dir.FullName, "app");
        throw new InvalidOperationException($"No LaunchShell.slnx above '{AppContext.BaseDirectory}'.");
    });

    /// <summary>The folder that holds "Assets/..." of the app.</summary>
    public static string AppFolder => s_AppFolder.Value;

    public static string File(string assetPath) => Path.Combine(AppFolder, assetPath);
}
