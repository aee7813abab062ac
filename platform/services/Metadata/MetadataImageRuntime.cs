using System.Reflection;

namespace LaunchShell.Services.Metadata;

/// <summary>
/// Stand-in for the hot-update runtime's registry of supplementary metadata: it takes the image of an ahead-of-time
/// compiled assembly (one shipped with the application and loaded from its file), checks it against that assembly
/// in the mode given and keeps it, one image per assembly. Assemblies loaded from bytes at run time are refused.
/// </summary>
public static class MetadataImageRuntime
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, SupplementaryImage> s_Images = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, HashSet<string>> s_ShippedTypes = new(StringComparer.Ordinal);

    /// <summary>The accepted images, in no particular order.</summary>
    public static IReadOnlyList<SupplementaryImage> Images
    {
        get { lock (s_Lock) return s_Images.Values.ToArray(); }
    }

    /// <summary>Checks and keeps one image; <see cref="MetadataLoadResult.Ok"/> when it was taken. Safe from any thread.</summary>
    public static MetadataLoadResult LoadSupplementaryMetadata(byte[]? image, ImageMatchMode mode)
    {
        if (mode is not (ImageMatchMode.Consistent or ImageMatchMode.SuperSet)) return MetadataLoadResult.InvalidMode;
        if (image is null) return MetadataLoadResult.NotAnImage;
        var read = MetadataImage.TryRead(image, out var failure);
        if (read is null) return failure;
        string name = read.AssemblyName!;

        lock (s_Lock)
        {
            var loaded = AppDomain.CurrentDomain.GetAssemblies()
                .Where(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase)).ToArray();
            var shipped = loaded.FirstOrDefault(IsAheadOfTimeCompiled);
            if (shipped is null)
                return loaded.Length > 0 ? MetadataLoadResult.AheadOfTimeAssemblyOnly : MetadataLoadResult.NoMatchingAheadOfTimeAssembly;
            if (s_Images.ContainsKey(name)) return MetadataLoadResult.AlreadyLoaded;
            if (!Agrees(read, shipped, mode)) return MetadataLoadResult.NoMatchingAheadOfTimeAssembly;
            s_Images.Add(name, new SupplementaryImage(shipped.GetName().Name!, read.ModuleVersionId, mode, read.TypeNames.Count, image.Length));
            return MetadataLoadResult.Ok;
        }
    }

    public static bool HasSupplementaryMetadata(string assemblyName)
    {
        lock (s_Lock) return s_Images.ContainsKey(assemblyName);
    }

    /// <summary>Shipped with the application: loaded from a file, not from bytes nor emitted.</summary>
    public static bool IsAheadOfTimeCompiled(Assembly assembly) => !assembly.IsDynamic && !string.IsNullOrEmpty(assembly.Location);

    /// <summary>Forgets every accepted image (test isolation).</summary>
    public static void Reset()
    {
        lock (s_Lock)
        {
            s_Images.Clear();
            s_ShippedTypes.Clear();
        }
    }

    private static bool Agrees(MetadataImage image, Assembly shipped, ImageMatchMode mode)
    {
        if (image.ModuleVersionId == shipped.ManifestModule.ModuleVersionId) return true;
        if (mode == ImageMatchMode.Consistent) return false;
        var types = ShippedTypes(shipped);
        return types is not null && types.IsSubsetOf(image.TypeNames);
    }

    private static HashSet<string>? ShippedTypes(Assembly shipped)
    {
        if (s_ShippedTypes.TryGetValue(shipped.Location, out var cached)) return cached;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(shipped.Location); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var types = MetadataImage.TryRead(bytes, out _)?.TypeNames;
        if (types is not null) s_ShippedTypes.Add(shipped.Location, types);
        return types;
    }
}
