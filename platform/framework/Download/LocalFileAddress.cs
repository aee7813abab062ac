namespace LaunchShell.Framework.Download;

/// <summary>file:/// addresses, which downloads and web requests serve from disk exactly like HTTP ones.</summary>
public static class LocalFileAddress
{
    public static bool IsFileAddress(string address) => address.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>The local path of a file:/// address; false for any other address or one that does not parse.</summary>
    public static bool TryGetPath(string address, out string path)
    {
        path = string.Empty;
        if (!IsFileAddress(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile) return false;
        path = uri.LocalPath;
        return path.Length > 0;
    }

    /// <summary>The file:/// address of a local path.</summary>
    public static string FromPath(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;
}
