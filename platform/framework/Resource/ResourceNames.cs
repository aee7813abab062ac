namespace LaunchShell.Framework.Resource;

/// <summary>
/// Names of resources, variants and assets, and the file names made from them. Every name that comes
/// from a version list passes these checks, so none can point outside the folder it is joined to.
/// </summary>
public static class ResourceNames
{
    /// <summary>Base name of the resource version list.</summary>
    public const string VersionListName = "VersionList";

    /// <summary>The version list as kept in the read-write folder (decompressed, still signed).</summary>
    public const string ReadWriteVersionListFileName = "VersionList.dat";

    /// <summary>What the read-write folder holds, resource by resource.</summary>
    public const string ReadWriteListFileName = "ReadWriteList.json";

    /// <summary>The version document beside a packaged or update folder's list.</summary>
    public const string VersionDocumentFileName = "version.txt";

    /// <summary>Downloads land here before they are checked; a leading dot keeps it apart from resource names.</summary>
    public const string StagingFolderName = ".staging";

    public const string ResourceExtension = ".dat";

    public const string AssetRoot = "Assets/";

    /// <summary>
    /// Letters, digits, '_' and '-' in segments joined by '/'; no dots, so a variant suffix stays unambiguous.
    /// The version list's own name is taken: its files would collide.
    /// </summary>
    public static bool IsValidResourceName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        if (string.Equals(name, VersionListName, StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0) return false;
            foreach (char c in segment)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        }
        return true;
    }

    /// <summary>Lower-case letters, digits and '-', such as "en" or "zh-cn".</summary>
    public static bool IsValidVariant(string? variant)
    {
        if (string.IsNullOrEmpty(variant) || variant.Length > 32) return false;
        foreach (char c in variant)
            if (!(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-')) return false;
        return true;
    }

    /// <summary>"Assets/" followed by non-empty segments; no "." or ".." segment, no back slash, colon or control character.</summary>
    public static bool IsValidAssetName(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName) || assetName.Length > 1024) return false;
        if (!assetName.StartsWith(AssetRoot, StringComparison.Ordinal) || assetName.Length == AssetRoot.Length) return false;
        foreach (char c in assetName)
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        foreach (var segment in assetName.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>Why a load of a name <see cref="IsValidAssetName"/> refuses fails.</summary>
    internal static string RefusedAssetName(string? assetName) =>
        $"Asset name '{assetName}' is invalid: an asset name is a path under \"{AssetRoot}\" with no empty, \".\" or \"..\" part, back slash, colon or control character.";

    /// <summary>The name events and records use: the resource name, then "." and the variant when it has one.</summary>
    public static string FullName(string name, string? variant) =>
        string.IsNullOrEmpty(variant) ? name : name + "." + variant;

    /// <summary>The file of a resource in the read-write folder: decompressed content.</summary>
    public static string ReadWriteFileName(string fullName) => fullName + ResourceExtension;

    /// <summary>The file of a resource in a packaged or update folder: compressed content, named by its hash.</summary>
    public static string RemoteFileName(string fullName, int hashCode) => $"{fullName}.{unchecked((uint)hashCode):x8}{ResourceExtension}";

    /// <summary>The compressed version list in a packaged or update folder, named by the hash of its decompressed bytes.</summary>
    public static string VersionListFileName(int hashCode) => $"{VersionListName}.{unchecked((uint)hashCode):x8}{ResourceExtension}";

    /// <summary>Joins a checked relative name to a folder and makes sure the result stays inside it.</summary>
    public static string Combine(string root, string relative)
    {
        string fullRoot = Path.GetFullPath(root);
        string path = Path.GetFullPath(Path.Combine(fullRoot, relative));
        string prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(relative) || !path.StartsWith(prefix, StringComparison.Ordinal))
            throw new InvalidDataException($"Name '{relative}' leaves the folder '{root}'.");
        return path;
    }

    /// <summary>Joins an address prefix and a relative name with exactly one slash between them.</summary>
    public static string CombineUri(string prefix, string name) => prefix.TrimEnd('/') + "/" + name;
}
