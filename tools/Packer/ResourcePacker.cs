/*
 * Turns the files named by a collection document into compressed, hash-named resources and
 * publishes them to two folders. Pack drives the run: it settles the versions and the key,
 * PlanResources and Expand turn the document into checked plans, Build makes each plan's bytes in
 * memory, and WriteFolder runs once for the update folder and once for the packaged one. Both
 * folders draw on the same built array, so a resource has identical bytes and name in each.
 * Mistakes in the input surface as PackerException, and neither folder is touched until both
 * version lists have been constructed.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Packer;

/// <summary>What a packer run wrote.</summary>
public sealed record PackResult(VersionDocument Packaged, VersionDocument Update, int ResourceCount, int BuiltInCount,
    long TotalLength, long TotalCompressedLength, string PublicKeyPem);

/// <summary>
/// Builds resources from an Assets folder and a collection document: every resource compressed and named by
/// its hash, a signed version list, and a version document ("version.txt"), into an update folder (all
/// resources) and a packaged folder (the built-in ones). Inputs are checked completely before anything is written.
/// </summary>
public static class ResourcePacker
{
    /// <summary>
    /// Planning and building come before the two WriteFolder calls on purpose: a bad entry or an
    /// unreadable asset then ends the run while the output folders still hold the previous result.
    /// </summary>
    public static PackResult Pack(PackerOptions options, TextWriter log)
    {
        string assets = Path.GetFullPath(options.AssetsPath);
        if (!Directory.Exists(assets)) throw new PackerException($"Assets folder '{assets}' does not exist.");
        var (resourceVersion, gameVersion, internalGameVersion) = ResolveVersions(options);
        // This runs before the collection is read, so a key made by --create-key is already on
        // disk if a later check fails, and the next run loads it.
        using var key = LoadOrCreateKey(options, log);
        var collection = ResourceCollection.Load(options.CollectionPath);
        var plans = PlanResources(collection, assets);
        var built = new BuiltResource[plans.Count];
        // Each iteration fills only its own slot, so no lock is needed and built keeps the order
        // of plans whichever build finishes first.
        Parallel.For(0, plans.Count, i => built[i] = Build(plans[i]));

        string builtInGroup = string.IsNullOrEmpty(collection.BuiltInGroup) ? ResourceCollection.DefaultBuiltInGroup : collection.BuiltInGroup;
        var entries = built.Select(b => b.Entry).ToList();
        var builtIn = entries.Where(e => e.Groups.Contains(builtInGroup)).ToList();
        // When no resource is in the built-in group, everything ships as built in. With five
        // resources and no match, builtIn becomes all five and the packaged list below gets false
        // as its third argument; with two matches it gets true, because 2 < 5.
        if (builtIn.Count == 0) builtIn = entries;
        VersionList full, packaged;
        // The VersionList constructor checks the entries as a set. Its InvalidDataException is
        // rethrown as a PackerException that names the collection, so the user sees which document
        // to correct.
        try
        {
            full = new VersionList(resourceVersion, gameVersion, false, entries);
            packaged = new VersionList(resourceVersion, gameVersion, builtIn.Count < entries.Count, builtIn);
        }
        catch (InvalidDataException e)
        {
            throw new PackerException($"Collection '{options.CollectionPath}' does not make a valid version list: {e.Message}");
        }

        // The update folder is not cleaned, so files of earlier runs stay beside the new ones.
        var update = WriteFolder(options.UpdatePath, full, built, key, gameVersion, internalGameVersion, options.UpdatePrefixUri,
            options.ForceUpdateGame, cleanFirst: false);
        // The packaged folder is cleaned first, so resources dropped from the built-in set do not
        // linger. Its document carries no update prefix and never forces an update, whatever the
        // options say.
        var packagedDocument = WriteFolder(options.PackagedPath, packaged, built, key, gameVersion, internalGameVersion,
            string.Empty, false, cleanFirst: true);
        string publicKey = VersionListKeys.ExportPublicKeyPem(key);
        if (!string.IsNullOrEmpty(options.PublicKeyOutPath)) AtomicFile.WriteAllBytes(options.PublicKeyOutPath, System.Text.Encoding.ASCII.GetBytes(publicKey));
        // The sums run in long because the total may pass 2147483647 bytes even when each resource
        // is below it.
        long total = entries.Sum(e => (long)e.Length), compressed = entries.Sum(e => (long)e.CompressedLength);
        log.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Packed {0} resources ({1} bytes, {2} compressed), {3} built in, internal resource version {4}, game version '{5}' ({6}).",
            entries.Count, total, compressed, builtIn.Count, resourceVersion, gameVersion, internalGameVersion));
        return new PackResult(packagedDocument, update, entries.Count, builtIn.Count, total, compressed, publicKey);
    }

    /// <summary>
    /// AssetName is the name stored in the archive and SourcePath is the file its bytes come from.
    /// They name different files when an object entry gives its own "source".
    /// </summary>
    private sealed record AssetSource(string AssetName, string SourcePath);

    /// <summary>
    /// Assets is sorted by name in ordinal order, and Dependencies has keys only for assets of this
    /// same resource. Variant is null, not empty, when there is none.
    /// </summary>
    private sealed record ResourcePlan(string Name, string? Variant, List<string> Groups, List<AssetSource> Assets, Dictionary<string, List<string>> Dependencies);

    /// <summary>
    /// Entry records the length and CRC of exactly these Compressed bytes, so the two must be
    /// replaced together.
    /// </summary>
    private sealed record BuiltResource(VersionListResource Entry, byte[] Compressed);

    /// <summary>
    /// Command line values win over the build information, field by field. With --game-version 1.2
    /// and a document that says 1.0 and resource version 7, the result is "1.2" and 7.
    /// </summary>
    private static (int ResourceVersion, string GameVersion, int InternalGameVersion) ResolveVersions(PackerOptions options)
    {
        int? resourceVersion = options.InternalResourceVersion;
        string? gameVersion = options.GameVersion;
        int? internalGameVersion = options.InternalGameVersion;
        if (!string.IsNullOrEmpty(options.BuildInfoPath))
        {
            var buildInfo = BuildInfoDocument.Load(options.BuildInfoPath);
            // Only null is filled in: an empty --game-version stays empty and is refused below,
            // even if the document has a version.
            gameVersion ??= buildInfo.GameVersion;
            internalGameVersion ??= buildInfo.InternalGameVersion;
            resourceVersion ??= buildInfo.InternalResourceVersion;
        }
        if (resourceVersion is null) throw new PackerException("The internal resource version is not given (--resource-version or the build information).");
        if (string.IsNullOrEmpty(gameVersion)) throw new PackerException("The game version is not given (--game-version or the build information).");
        // The internal game version is optional and falls back to 0, whereas a missing resource
        // version stops the run. A resource version of 0 that was given counts as given.
        return (resourceVersion.Value, gameVersion, internalGameVersion ?? 0);
    }

    /// <summary>
    /// An existing key file is used even with --create-key, so repeated runs keep signing with the
    /// same key. The caller owns the returned key and disposes it.
    /// </summary>
    private static ECDsa LoadOrCreateKey(PackerOptions options, TextWriter log)
    {
        if (File.Exists(options.KeyPath))
        {
            try { return VersionListKeys.ImportPrivateKeyPem(File.ReadAllText(options.KeyPath)); }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                throw new PackerException($"Signing key '{options.KeyPath}' can not be read: {e.Message}");
            }
        }
        if (!options.CreateKey) throw new PackerException($"Signing key '{options.KeyPath}' does not exist (--create-key makes one).");
        var key = VersionListKeys.Create();
        WritePrivateKey(options.KeyPath, System.Text.Encoding.ASCII.GetBytes(VersionListKeys.ExportPrivateKeyPem(key)));
        log.WriteLine($"Created signing key '{options.KeyPath}'.");
        return key;
    }

    /// <summary>
    /// Writes the signing key through a temporary file that is readable by the owner only from the moment it exists;
    /// a write that fails takes the temporary copy away with it.
    /// </summary>
    private static void WritePrivateKey(string path, byte[] bytes)
    {
        // A bare file name such as "key.pem" has an empty directory part, and CreateDirectory
        // would throw on it.
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temporary = path + AtomicFile.TemporarySuffix;
        // CreateNew refuses to open an existing file. That matters because the Unix mode below
        // applies only when a file is created.
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // Setting UnixCreateMode throws on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            // A leftover from an interrupted run keeps its old mode if reused, so it goes first.
            File.Delete(temporary);
            using (var stream = new FileStream(temporary, create))
            {
                stream.Write(bytes);
                // The bytes reach the disk before the move, so the final path does not come to
                // name a half-written key after a crash.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.DeleteIfExists(temporary);
            throw new PackerException($"Signing key '{path}' can not be written: {e.Message}");
        }
    }

    /// <summary>
    /// Checks the whole collection and resolves entries to files without reading their contents.
    /// Dependencies are gathered first, so that each plan can take the ones its own assets need.
    /// </summary>
    private static List<ResourcePlan> PlanResources(ResourceCollection collection, string assetsRoot)
    {
        if (collection.Resources is not { Count: > 0 }) throw new PackerException("The collection names no resources.");
        var dependencies = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (asset, deps) in collection.Dependencies ?? new())
        {
            if (!ResourceNames.IsValidAssetName(asset)) throw new PackerException($"Dependency entry '{asset}' is not a valid asset name.");
            foreach (var d in deps)
                if (!ResourceNames.IsValidAssetName(d)) throw new PackerException($"Dependency '{d}' of '{asset}' is not a valid asset name.");
            // Repeated dependencies are dropped silently and the first occurrence keeps its place:
            // a, b, a becomes a, b.
            dependencies[asset] = deps.Distinct(StringComparer.Ordinal).ToList();
        }
        var plans = new List<ResourcePlan>();
        foreach (var r in collection.Resources)
        {
            if (!ResourceNames.IsValidResourceName(r.Name))
                throw new PackerException($"Resource name '{r.Name}' is invalid: use letters, digits, '_' and '-' in segments joined by '/'.");
            string? variant = string.IsNullOrEmpty(r.Variant) ? null : r.Variant;
            if (variant is not null && !ResourceNames.IsValidVariant(variant))
                throw new PackerException($"Variant '{variant}' of resource '{r.Name}' is invalid: use lower-case letters, digits and '-'.");
            var groups = (r.Groups ?? new()).Distinct(StringComparer.Ordinal).ToList();
            if (groups.Any(string.IsNullOrEmpty)) throw new PackerException($"Resource '{r.Name}' has an empty group name.");
            // Keyed by asset name to catch overlapping entries within one resource: "Assets/a/"
            // together with "Assets/a/b.txt" yields b.txt twice and is refused.
            var sources = new Dictionary<string, AssetSource>(StringComparer.Ordinal);
            foreach (var element in r.Assets ?? new())
                foreach (var source in Expand(element, assetsRoot, r.Name!))
                    if (!sources.TryAdd(source.AssetName, source))
                        throw new PackerException($"Asset '{source.AssetName}' is listed twice in resource '{r.Name}'.");
            if (sources.Count == 0) throw new PackerException($"Resource '{r.Name}' holds no assets.");
            // File enumeration has no guaranteed order. Sorting fixes the order inside the
            // archive, so the same files give the same content hash, and with it the same file
            // name, on each machine.
            var assets = sources.Values.OrderBy(a => a.AssetName, StringComparer.Ordinal).ToList();
            var own = assets.Where(a => dependencies.ContainsKey(a.AssetName)).ToDictionary(a => a.AssetName, a => dependencies[a.AssetName], StringComparer.Ordinal);
            plans.Add(new ResourcePlan(r.Name!, variant, groups, assets, own));
        }
        // Runs after the loop because a dependency entry may belong to any resource. Without it, a
        // misspelt asset on the left side would simply be ignored.
        var known = plans.SelectMany(p => p.Assets).Select(a => a.AssetName).ToHashSet(StringComparer.Ordinal);
        foreach (var asset in dependencies.Keys)
            if (!known.Contains(asset)) throw new PackerException($"Dependencies are given for '{asset}', which no resource holds.");
        return plans;
    }

    /// <summary>
    /// Resolves one entry of an asset list: object, folder, pattern or single asset, tested in that
    /// order. As an iterator it does nothing until enumerated, so its exceptions surface in the
    /// caller's foreach.
    /// </summary>
    private static IEnumerable<AssetSource> Expand(JsonElement element, string assetsRoot, string resourceName)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            string? name = element.TryGetProperty("name", out var n) ? n.GetString() : null;
            // Without "source" the file is the one the asset name points to. With name
            // "Assets/x.txt" and source "Assets/gen/y.txt", the bytes of y.txt are stored as
            // "Assets/x.txt".
            string? source = element.TryGetProperty("source", out var s) ? s.GetString() : name;
            if (!ResourceNames.IsValidAssetName(name)) throw new PackerException($"Asset name '{name}' in resource '{resourceName}' is invalid.");
            if (!ResourceNames.IsValidAssetName(source)) throw new PackerException($"Asset source '{source}' in resource '{resourceName}' is invalid.");
            string path = SourcePath(assetsRoot, source!);
            if (!File.Exists(path)) throw new PackerException($"Asset source '{source}' of resource '{resourceName}' does not exist.");
            yield return new AssetSource(name!, path);
            yield break;
        }
        if (element.ValueKind != JsonValueKind.String) throw new PackerException($"An asset entry of resource '{resourceName}' is neither text nor an object.");
        string entry = element.GetString()!;
        if (!entry.StartsWith(ResourceNames.AssetRoot, StringComparison.Ordinal))
            throw new PackerException($"Asset entry '{entry}' of resource '{resourceName}' does not begin with '{ResourceNames.AssetRoot}'.");
        if (entry.EndsWith('/'))
        {
            string folder = SourcePath(assetsRoot, entry.TrimEnd('/'));
            if (!Directory.Exists(folder)) throw new PackerException($"Asset folder '{entry}' of resource '{resourceName}' does not exist.");
            // Subfolders are included. An empty folder is no error here; the resource fails later
            // only if all its entries together yield nothing.
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                yield return FromFile(assetsRoot, file, resourceName);
            yield break;
        }
        int slash = entry.LastIndexOf('/');
        string last = entry[(slash + 1)..];
        if (last.Contains('*') || last.Contains('?'))
        {
            string folder = SourcePath(assetsRoot, entry[..slash]);
            if (!Directory.Exists(folder)) throw new PackerException($"Asset folder of '{entry}' in resource '{resourceName}' does not exist.");
            // A pattern does not descend into subfolders and, unlike a folder entry, must match at
            // least one file.
            var files = Directory.GetFiles(folder, last, SearchOption.TopDirectoryOnly);
            if (files.Length == 0) throw new PackerException($"Asset pattern '{entry}' of resource '{resourceName}' matches no file.");
            foreach (var file in files) yield return FromFile(assetsRoot, file, resourceName);
            yield break;
        }
        if (!ResourceNames.IsValidAssetName(entry)) throw new PackerException($"Asset name '{entry}' in resource '{resourceName}' is invalid.");
        string single = SourcePath(assetsRoot, entry);
        if (!File.Exists(single)) throw new PackerException($"Asset '{entry}' of resource '{resourceName}' does not exist.");
        yield return new AssetSource(entry, single);
    }

    private static AssetSource FromFile(string assetsRoot, string file, string resourceName)
    {
        // Asset names use '/' on every platform: on Windows the relative path a\b.txt becomes
        // "Assets/a/b.txt".
        string name = ResourceNames.AssetRoot + Path.GetRelativePath(assetsRoot, file).Replace(Path.DirectorySeparatorChar, '/');
        if (!ResourceNames.IsValidAssetName(name)) throw new PackerException($"File '{file}' of resource '{resourceName}' has no valid asset name.");
        return new AssetSource(name, Path.GetFullPath(file));
    }

    private static string SourcePath(string assetsRoot, string assetPath)
    {
        // "Assets/a/b.txt" gives "a/b.txt". Callers strip the trailing slash, so the root folder
        // arrives as "Assets", shorter than the prefix, and maps to assetsRoot itself.
        string relative = assetPath.Length > ResourceNames.AssetRoot.Length ? assetPath[ResourceNames.AssetRoot.Length..] : string.Empty;
        try { return relative.Length == 0 ? assetsRoot : ResourceNames.Combine(assetsRoot, relative); }
        catch (InvalidDataException e) { throw new PackerException(e.Message); }
    }

    /// <summary>
    /// Called from several threads at once, so it must keep to its own plan and local values.
    /// </summary>
    private static BuiltResource Build(ResourcePlan plan)
    {
        var assets = plan.Assets.Select(a => (a.AssetName, File.ReadAllBytes(a.SourcePath))).ToList();
        byte[] content = ResourceArchive.Write(assets);
        byte[] compressed = ResourceCompression.Compress(content);
        // The content hash covers the uncompressed archive, while the length and CRC describe the
        // compressed bytes that are written. An asset without dependencies gets null, not an empty
        // list.
        var entry = new VersionListResource(plan.Name, plan.Variant, ContentHash.Of(content), compressed.Length,
            Crc32.ComputeHashCode(compressed),
            plan.Assets.Select(a => new VersionListAsset(a.AssetName, plan.Dependencies.GetValueOrDefault(a.AssetName))).ToList(),
            plan.Groups);
        return new BuiltResource(entry, compressed);
    }

    /// <summary>
    /// Writes in the order resources, version list, version document, each file referring only to
    /// ones written before it.
    /// </summary>
    private static VersionDocument WriteFolder(string folder, VersionList list, BuiltResource[] built, ECDsa key, string gameVersion,
        int internalGameVersion, string updatePrefixUri, bool forceUpdate, bool cleanFirst)
    {
        string root = Path.GetFullPath(folder);
        Directory.CreateDirectory(root);
        if (cleanFirst) CleanOwnFiles(root);
        // Selects the built resources that belong to this list. A built entry that equals none in
        // list.Resources is skipped without an error, so the list must hold the entries Build
        // made.
        var members = list.Resources.ToHashSet();
        foreach (var b in built.Where(b => members.Contains(b.Entry)))
            AtomicFile.WriteAllBytes(ResourceNames.Combine(root, ResourceNames.RemoteFileName(b.Entry.FullName, b.Entry.HashCode)), b.Compressed);
        // The list is encoded and signed for each folder separately, since the two may hold
        // different resources.
        byte[] listBytes = VersionListCodec.Encode(list, key);
        byte[] listCompressed = ResourceCompression.Compress(listBytes);
        var document = new VersionDocument
        {
            ForceUpdateGame = forceUpdate,
            LatestGameVersion = gameVersion,
            InternalGameVersion = internalGameVersion,
            InternalResourceVersion = list.InternalResourceVersion,
            UpdatePrefixUri = updatePrefixUri,
            VersionListLength = listBytes.Length,
            VersionListHashCode = Crc32.ComputeHashCode(listBytes),
            VersionListCompressedLength = listCompressed.Length,
            VersionListCompressedHashCode = Crc32.ComputeHashCode(listCompressed),
        };
        // The file name carries the CRC of the uncompressed list, although the file holds the
        // compressed bytes; the document records length and CRC for both forms.
        AtomicFile.WriteAllBytes(Path.Combine(root, ResourceNames.VersionListFileName(document.VersionListHashCode)), listCompressed);
        // Last, so a reader of the folder never finds a document that names files not yet written.
        AtomicFile.WriteAllBytes(Path.Combine(root, ResourceNames.VersionDocumentFileName), document.ToJsonBytes());
        return document;
    }

    /// <summary>Removes what an earlier run wrote (resources, lists, the version document) and nothing else.</summary>
    private static void CleanOwnFiles(string root)
    {
        // The document goes first, so an interrupted clean does not leave one that names deleted
        // files.
        AtomicFile.DeleteIfExists(Path.Combine(root, ResourceNames.VersionDocumentFileName));
        // Files count as the packer's own by extension alone, at any depth; others, and emptied
        // folders, stay.
        foreach (var file in Directory.EnumerateFiles(root, "*" + ResourceNames.ResourceExtension, SearchOption.AllDirectories))
            File.Delete(file);
    }
}
