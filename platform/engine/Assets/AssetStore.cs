using System.Diagnostics.CodeAnalysis;

namespace LaunchShell.Engine;

/// <summary>
/// Loads assets by asset path ("Assets/GameMain/...") from a root folder and caches them. Cached assets that nothing
/// else holds any more are dropped by <see cref="ReleaseUnused"/>. Paths must stay inside the root.
/// </summary>
public sealed class AssetStore
{
    private sealed class Entry(Asset asset)
    {
        public Asset? Strong = asset;
        public readonly WeakReference<Asset> Weak = new(asset);
    }

    private readonly Stage m_Stage;
    private readonly Dictionary<string, Entry> m_Cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Decoding = new(StringComparer.Ordinal);
    private readonly object m_Lock = new();
    private string? m_Root;

    /// <summary>A store whose root follows the stage's <see cref="AppEnvironment.AppFolder"/> until one is set.</summary>
    internal AssetStore(Stage stage) { m_Stage = stage; }

    public AssetStore(Stage stage, string root) : this(stage) { Root = root; }

    /// <summary>The folder that holds "Assets/..."; setting it empties the cache.</summary>
    public string Root
    {
        get => m_Root ?? Path.GetFullPath(m_Stage.Environment.AppFolder);
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            lock (m_Lock)
            {
                m_Root = Path.GetFullPath(value);
                m_Cache.Clear();
            }
        }
    }

    public static AssetKind KindOf(string assetPath)
    {
        var p = assetPath.ToLowerInvariant();
        if (p.EndsWith(".template.json", StringComparison.Ordinal)) return AssetKind.Template;
        if (p.EndsWith(".asset.json", StringComparison.Ordinal)) return AssetKind.Data;
        return Path.GetExtension(p) switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".wav" or ".ogg" => AssetKind.Audio,
            _ => AssetKind.Text,
        };
    }

    /// <summary>The path in its one cached form: forward slashes, no empty or "." parts.</summary>
    /// <exception cref="AssetException">The path is empty, rooted, or climbs out with "..".</exception>
    public static string Normalize(string assetPath)
    {
        if (string.IsNullOrWhiteSpace(assetPath)) throw new AssetException(assetPath ?? string.Empty, "Asset path is empty.");
        var p = assetPath.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || (p.Length >= 2 && p[1] == ':') || p.Contains('\0'))
            throw new AssetException(assetPath, $"Asset path '{assetPath}' is refused: it must be relative to the asset root.");
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries).Where(s => s != ".").ToArray();
        if (parts.Contains(".."))
            throw new AssetException(assetPath, $"Asset path '{assetPath}' is refused: '..' would leave the asset root.");
        if (parts.Length == 0) throw new AssetException(assetPath, "Asset path is empty.");
        return string.Join('/', parts);
    }

    /// <summary>The file behind an asset path, checked to lie inside <see cref="Root"/>.</summary>
    public string GetFullPath(string assetPath)
    {
        var normalized = Normalize(assetPath);
        var root = Root;
        string full;
        try { full = Path.GetFullPath(Path.Combine(root, normalized)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new AssetException(assetPath, $"Asset path '{assetPath}' is refused: {e.Message}", e);
        }
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new AssetException(assetPath, $"Asset path '{assetPath}' is refused: it leaves the asset root.");
        return full;
    }

    public bool Exists(string assetPath) => File.Exists(GetFullPath(assetPath));

    /// <exception cref="AssetException">Missing, refused or unreadable.</exception>
    public byte[] ReadBytes(string assetPath)
    {
        var full = GetFullPath(assetPath);
        try { return File.ReadAllBytes(full); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Missing(assetPath, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException(assetPath, $"Asset '{Normalize(assetPath)}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Reads the bytes on a worker thread; the caller decodes them with <see cref="Decode"/> on the main thread.</summary>
    public async Task<byte[]> ReadBytesAsync(string assetPath, CancellationToken cancellation = default)
    {
        var full = GetFullPath(assetPath);
        try { return await File.ReadAllBytesAsync(full, cancellation).ConfigureAwait(false); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Missing(assetPath, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException(assetPath, $"Asset '{Normalize(assetPath)}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Loads (or takes from the cache) the asset at the path. With an expected type the result must fit it;
    /// a template asked for as a scene object or a behaviour type gives its prototype root or that root's behaviour.
    /// </summary>
    /// <exception cref="AssetException">Missing, refused, unreadable, not decodable, or not of the expected type.</exception>
    /// <exception cref="SceneDocumentException">A template or data document is malformed.</exception>
    public EngineObject Load(string assetPath, Type? expectedType = null)
    {
        var key = Normalize(assetPath);
        Asset? asset = Cached(key);
        if (asset is null)
        {
            asset = Decode(key, ReadBytes(key));
            lock (m_Lock) m_Cache[key] = new Entry(asset);
        }
        return Shape(asset, key, expectedType);
    }

    public T Load<T>(string assetPath) where T : EngineObject => (T)Load(assetPath, typeof(T));

    /// <summary>Like <see cref="Load"/>, but false for a missing asset; other failures are logged as warnings and give false too.</summary>
    public bool TryLoad(string assetPath, [NotNullWhen(true)] out EngineObject? asset, Type? expectedType = null)
    {
        asset = null;
        try
        {
            if (!Exists(assetPath) && Cached(Normalize(assetPath)) is null) return false;
            asset = Load(assetPath, expectedType);
            return true;
        }
        catch (Exception e) when (e is AssetException or SceneDocumentException)
        {
            EngineLog.Warning(e.Message);
            return false;
        }
    }

    public bool TryLoad<T>(string assetPath, [NotNullWhen(true)] out T? asset) where T : EngineObject
    {
        bool ok = TryLoad(assetPath, out var loaded, typeof(T));
        asset = ok ? (T)loaded! : null;
        return ok;
    }

    /// <summary>
    /// Makes an asset of the kind its path names from bytes read elsewhere (packed resources); it is not cached.
    /// </summary>
    /// <exception cref="AssetException">The bytes are not an asset of that kind.</exception>
    /// <exception cref="SceneDocumentException">A template or data document is malformed.</exception>
    public Asset Decode(string assetPath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var key = Normalize(assetPath);
        var kind = KindOf(key);
        Asset asset = kind switch
        {
            AssetKind.Texture => Texture.Decode(bytes, NameOf(key, kind))
                ?? throw new AssetException(key, $"Asset '{key}' is not a PNG or JPEG image."),
            AssetKind.Audio => new AudioClip(bytes, NameOf(key, kind)),
            AssetKind.Template => new Template(SceneDocument.Parse(bytes, key), m_Stage),
            AssetKind.Data => DecodeData(key, bytes),
            _ => new TextAsset(bytes, NameOf(key, kind)),
        };
        asset.AssetPath = key;
        asset.Name = NameOf(key, kind);
        return asset;
    }

    public bool IsLoaded(string assetPath) => Cached(Normalize(assetPath)) is not null;

    /// <summary>The paths of the assets in the cache.</summary>
    public IReadOnlyList<string> LoadedPaths
    {
        get { lock (m_Lock) return m_Cache.Where(kv => Alive(kv.Value) is not null).Select(kv => kv.Key).ToList(); }
    }

    /// <summary>Drops one asset from the cache and releases it: whoever still holds it sees it as absent.</summary>
    public bool Release(string assetPath)
    {
        var key = Normalize(assetPath);
        Asset? asset;
        lock (m_Lock)
        {
            if (!m_Cache.Remove(key, out var entry)) return false;
            asset = Alive(entry);
        }
        asset?.Release();
        return asset is not null;
    }

    /// <summary>Drops every cached asset that nothing outside the cache holds any more; returns how many went.</summary>
    public int ReleaseUnused()
    {
        lock (m_Lock)
        {
            foreach (var entry in m_Cache.Values) entry.Strong = null;
            ForceCollect();
            int dropped = 0;
            foreach (var (key, entry) in m_Cache.ToArray())
            {
                if (entry.Weak.TryGetTarget(out var asset) && asset.IsAlive) entry.Strong = asset;
                else { m_Cache.Remove(key); dropped++; }
            }
            if (dropped > 0) EngineLog.Debug($"Released {dropped} unused assets.");
            return dropped;
        }
    }

    /// <summary>A full blocking garbage collection, finalizers included.</summary>
    public void ForceCollect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private Asset? Cached(string key)
    {
        lock (m_Lock)
        {
            if (!m_Cache.TryGetValue(key, out var entry)) return null;
            var asset = Alive(entry);
            if (asset is null) m_Cache.Remove(key);
            return asset;
        }
    }

    private static Asset? Alive(Entry entry)
    {
        var asset = entry.Strong;
        if (asset is null) entry.Weak.TryGetTarget(out asset);
        return asset is { IsAlive: true } ? asset : null;
    }

    private static EngineObject Shape(Asset asset, string key, Type? expectedType)
    {
        if (expectedType is null || expectedType.IsInstanceOfType(asset)) return asset;
        if (asset is Template template && template.As(expectedType) is { } shaped) return shaped;
        var what = asset is Template ? $"a template whose root has no {expectedType.Name}" : $"a {asset.GetType().Name}";
        throw new AssetException(key, $"Asset '{key}' is {what}, not a {expectedType.Name}.");
    }

    private DataAsset DecodeData(string key, byte[] bytes)
    {
        lock (m_Lock)
            if (!m_Decoding.Add(key)) throw new AssetException(key, $"Asset '{key}' refers back to itself.");
        try
        {
            var root = DocumentJson.Parse(bytes, key);
            var place = DocumentPlace.Root(key);
            string? typeName = null;
            System.Text.Json.JsonElement? fields = null;
            foreach (var (name, value, at) in place.Properties(root))
            {
                switch (name)
                {
                    case "type": typeName = DocumentJson.RequireString(value, at); break;
                    case "fields":
                        if (value.ValueKind != System.Text.Json.JsonValueKind.Object)
                            throw at.Fail($"expected an object of fields, found {DocumentPlace.Describe(value)}");
                        fields = value;
                        break;
                    default: throw at.Fail($"unknown key '{name}' (a data asset has type and fields)");
                }
            }
            if (string.IsNullOrWhiteSpace(typeName)) throw place.Fail("the data asset has no \"type\"");
            var type = m_Stage.Types.Resolve(typeName, out var problem) ?? throw place.Key("type").Fail(problem!);
            if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
                throw place.Key("type").Fail($"'{type.FullName}' is not a data asset type");
            DataAsset asset;
            try { asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e)
            {
                throw place.Key("type").Fail($"'{type.FullName}' cannot be created: {(e.InnerException ?? e).Message}", e);
            }
            if (fields is { } f)
                new SceneValueReader(m_Stage, m_Stage.Find).FillMembers(asset, f, typeof(DataAsset), place.Key("fields"));
            return asset;
        }
        finally
        {
            lock (m_Lock) m_Decoding.Remove(key);
        }
    }

    private static string NameOf(string key, AssetKind kind)
    {
        var file = key[(key.LastIndexOf('/') + 1)..];
        int cut = kind switch
        {
            AssetKind.Template => file.Length - ".template.json".Length,
            AssetKind.Data => file.Length - ".asset.json".Length,
            _ => file.LastIndexOf('.'),
        };
        return cut > 0 ? file[..cut] : file;
    }

    private AssetException Missing(string assetPath, Exception inner)
        => new(assetPath, $"Asset '{Normalize(assetPath)}' does not exist under '{Root}'.", inner);
}
