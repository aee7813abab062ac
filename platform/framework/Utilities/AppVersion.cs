namespace LaunchShell.Framework.Utilities;

/// <summary>The framework's game version, asked of the helper in the slot on every read (nothing is cached).</summary>
public static class AppVersion
{
    public static IVersionHelper? Helper { get; set; }

    /// <summary>The helper's game version; empty while no helper is set.</summary>
    public static string GameVersion => Helper?.GameVersion ?? string.Empty;

    /// <summary>The helper's internal game version; 0 while no helper is set.</summary>
    public static int InternalGameVersion => Helper?.InternalGameVersion ?? 0;
}
