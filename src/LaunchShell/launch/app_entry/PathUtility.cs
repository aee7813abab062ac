using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Launch;

/// <summary>Path operations with the platform's directory separator and its alternative.</summary>
public static class PathUtility
{
    // The engine's data folder holds the assets in this folder; asset paths start with it.
    private const string AssetsFolderName = "Assets";

    /// <summary>
    /// The relative address of <paramref name="path"/> seen from the directory <paramref name="relativeTo"/>; the path
    /// unchanged when the two schemes differ.
    /// </summary>
    /// <exception cref="ArgumentNullException">Either argument is none or empty (<paramref name="relativeTo"/> is checked first).</exception>
    /// <exception cref="UriFormatException">Either argument is not an absolute path or address.</exception>
    public static string GetRelativePath(string relativeTo, string path) => GetRelativePath(relativeTo, path, PathSeparators.Platform);

    /// <summary>The path with one directory separator appended, unless it ends with one or its last segment has an extension.</summary>
    public static string AppendDirectorySeparatorChar(string path) => AppendDirectorySeparatorChar(path, PathSeparators.Platform);

    /// <summary>
    /// Deletes a folder below the assets folder with everything in it, and its ".meta" file. A path that is rooted or
    /// leaves the assets folder is refused with an error line and deletes nothing.
    /// </summary>
    public static void DeleteDirectoryInAssets(string relativePathToAssets)
    {
        var assetsRoot = Path.GetFullPath(Path.Combine(Stage.Current.Environment.AppFolder, AssetsFolderName));
        DeleteDirectoryBelow(assetsRoot, relativePathToAssets);
    }

    /// <summary>The path without its last segment; a single trailing directory separator is dropped first.</summary>
    public static string GetParentPath(string path) => GetParentPath(path, PathSeparators.Platform);

    internal static string GetRelativePath(string relativeTo, string path, PathSeparators separators)
    {
        if (string.IsNullOrEmpty(relativeTo)) throw new ArgumentNullException(nameof(relativeTo));
        if (string.IsNullOrEmpty(path)) throw new ArgumentNullException(nameof(path));
        var fromUri = new Uri(AppendDirectorySeparatorChar(relativeTo, separators));
        var toUri = new Uri(AppendDirectorySeparatorChar(path, separators));
        if (fromUri.Scheme != toUri.Scheme) return path;
        var relative = Uri.UnescapeDataString(fromUri.MakeRelativeUri(toUri).ToString());
        return toUri.Scheme.Equals(Uri.UriSchemeFile, StringComparison.OrdinalIgnoreCase)
            ? relative.Replace(separators.AltDirectory, separators.Directory)
            : relative;
    }

    internal static string AppendDirectorySeparatorChar(string path, PathSeparators separators)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (HasExtension(path, separators)) return path;
        // Only the main separator counts as an ending: "a/" on a backslash platform still gets one.
        if (path.Length > 0 && path[^1] == separators.Directory) return path;
        return path + separators.Directory;
    }

    internal static string GetParentPath(string path, PathSeparators separators)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length > 0 && path[^1] == separators.Directory) path = path[..^1];
        int last = path.LastIndexOf(separators.Directory);
        if (last >= 0) return path[..last];
        last = path.LastIndexOf(separators.AltDirectory);
        return last >= 0 ? path[..last] : path;
    }

    internal static void DeleteDirectoryBelow(string assetsRoot, string relativePathToAssets)
    {
        if (!TryResolveBelow(assetsRoot, relativePathToAssets, out var fullPath))
        {
            Logger.Error("Can not delete '{0}': the path must lie inside the assets folder.", relativePathToAssets);
            return;
        }
        if (Directory.Exists(fullPath)) Directory.Delete(fullPath, recursive: true);
        var metaPath = fullPath + ".meta";
        if (File.Exists(metaPath)) File.Delete(metaPath);
    }

    /// <summary>A path below the root (never the root itself), or false for a rooted path or one that climbs out.</summary>
    private static bool TryResolveBelow(string root, string? relative, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(relative) || relative.Contains('\0')) return false;
        // Both separators on every platform: a path from a Windows build must not climb out here either.
        if (Path.IsPathRooted(relative) || relative[0] is '/' or '\\' || (relative.Length >= 2 && relative[1] == ':')) return false;
        if (relative.Split('/', '\\').Any(part => part == "..")) return false;
        try { fullPath = Path.GetFullPath(Path.Combine(root, relative)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(prefix, StringComparison.Ordinal) && fullPath.Length > prefix.Length;
    }

    private static bool HasExtension(string path, PathSeparators separators)
    {
        // A dot anywhere in the last segment but at its very end: "b.txt" and ".cfg" have one, "b." has none.
        if (path.Length == 0 || separators.IsSeparator(path[^1])) return false;
        for (int i = path.Length - 2; i >= 0; i--)
        {
            if (separators.IsSeparator(path[i])) return false;
            if (path[i] == '.') return true;
        }
        return false;
    }
}
