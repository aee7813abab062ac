namespace LaunchShell.Framework.Utilities;

/// <summary>Path forms the framework hands around: regular (forward slashes) and remote (a URI).</summary>
public static class PathText
{
    /// <summary>Back slashes become forward slashes; no text stays no text.</summary>
    public static string? GetRegularPath(string? path) => path?.Replace('\\', '/');

    /// <summary>A regular path as an address: one that holds no "://" gets "file:///" in front (never a fourth slash).</summary>
    public static string? GetRemotePath(string? path)
    {
        var regular = GetRegularPath(path);
        if (regular is null) return null;
        return regular.Contains("://", StringComparison.Ordinal) ? regular : "file:///" + regular.TrimStart('/');
    }
}
