namespace LaunchShell.Framework.Resource;

/// <summary>
/// Which resources make up one internal resource version: their hashes, the assets each holds and the
/// groups each belongs to. Built by the packer, signed, and checked by the resource manager before use.
/// </summary>
public sealed class VersionList
{
    private readonly Dictionary<string, VersionListResource> m_ByFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<VersionListResource>> m_ByAsset = new(StringComparer.Ordinal);

    public VersionList(int internalResourceVersion, string applicableGameVersion, bool isPartial,
        IReadOnlyList<VersionListResource> resources)
    {
        InternalResourceVersion = internalResourceVersion;
        ApplicableGameVersion = applicableGameVersion;
        IsPartial = isPartial;
        Resources = resources;
        foreach (var r in resources)
        {
            if (!m_ByFullName.TryAdd(r.FullName, r))
                throw new InvalidDataException($"Resource '{r.FullName}' is listed twice.");
            foreach (var asset in r.Assets)
            {
                if (!m_ByAsset.TryGetValue(asset.Name, out var owners)) m_ByAsset[asset.Name] = owners = new();
                foreach (var other in owners)
                    if (other.Variant == r.Variant || other.Variant is null || r.Variant is null)
                        throw new InvalidDataException($"Asset '{asset.Name}' is in both '{other.FullName}' and '{r.FullName}'.");
                owners.Add(r);
            }
        }
        foreach (var r in resources)
            foreach (var asset in r.Assets)
                foreach (var dependency in asset.Dependencies)
                    if (!m_ByAsset.ContainsKey(dependency) || dependency == asset.Name)
                        throw new InvalidDataException($"Asset '{asset.Name}' depends on '{dependency}', which is not listed.");
        RejectDependencyCycles(resources);
        Groups = resources.SelectMany(r => r.Groups).Distinct(StringComparer.Ordinal).OrderBy(g => g, StringComparer.Ordinal)
            .Select(g => new VersionListGroup(g, resources.Where(r => r.Groups.Contains(g)).Select(r => r.FullName).ToArray()))
            .ToArray();
    }

    private static void RejectDependencyCycles(IReadOnlyList<VersionListResource> resources)
    {
        var edges = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var r in resources)
            foreach (var a in r.Assets)
                edges[a.Name] = edges.TryGetValue(a.Name, out var known) ? known.Concat(a.Dependencies).ToArray() : a.Dependencies;
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 visiting, 2 done
        foreach (var start in edges.Keys)
        {
            if (state.ContainsKey(start)) continue;
            var stack = new Stack<(string Node, int Next)>();
            stack.Push((start, 0));
            state[start] = 1;
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                var deps = edges[node];
                if (next < deps.Count)
                {
                    stack.Push((node, next + 1));
                    string d = deps[next];
                    if (state.TryGetValue(d, out int s))
                    {
                        if (s == 1) throw new InvalidDataException($"Asset '{node}' depends on itself through '{d}'.");
                        continue;
                    }
                    state[d] = 1;
                    stack.Push((d, 0));
                }
                else state[node] = 2;
            }
        }
    }

    public int InternalResourceVersion { get; }

    /// <summary>The game version the resources were built for.</summary>
    public string ApplicableGameVersion { get; }

    /// <summary>True for a packaged folder's list that carries only the built-in resources; a full list must follow.</summary>
    public bool IsPartial { get; }

    public IReadOnlyList<VersionListResource> Resources { get; }

    public IReadOnlyList<VersionListGroup> Groups { get; }

    public VersionListResource? FindResource(string fullName) => m_ByFullName.GetValueOrDefault(fullName);

    public bool HasAsset(string assetName) => m_ByAsset.ContainsKey(assetName);

    /// <summary>The resource that holds the asset for the variant: one of that variant, else one without a variant.</summary>
    public VersionListResource? FindResourceOfAsset(string assetName, string? variant)
    {
        if (!m_ByAsset.TryGetValue(assetName, out var owners)) return null;
        VersionListResource? plain = null;
        foreach (var r in owners)
        {
            if (r.Variant is null) plain = r;
            else if (variant is not null && r.Variant == variant) return r;
        }
        return plain;
    }

    /// <summary>Resources a device with this variant uses: those without a variant and those of that variant.</summary>
    public IEnumerable<VersionListResource> ResourcesFor(string? variant) =>
        Resources.Where(r => r.Variant is null || r.Variant == variant);
}

/// <summary>One resource of a version list: a packed file of assets.</summary>
public sealed class VersionListResource
{
    public VersionListResource(string name, string? variant, ContentHash hash, int compressedLength, int compressedHashCode,
        IReadOnlyList<VersionListAsset> assets, IReadOnlyList<string> groups)
    {
        if (!ResourceNames.IsValidResourceName(name)) throw new InvalidDataException($"Resource name '{name}' is invalid.");
        if (variant is not null && !ResourceNames.IsValidVariant(variant))
            throw new InvalidDataException($"Variant '{variant}' of resource '{name}' is invalid.");
        if (hash.Length < 0 || compressedLength < 0) throw new InvalidDataException($"Resource '{name}' has a negative length.");
        foreach (var asset in assets)
            if (!ResourceNames.IsValidAssetName(asset.Name)) throw new InvalidDataException($"Asset name '{asset.Name}' is invalid.");
        foreach (var group in groups)
            if (string.IsNullOrEmpty(group)) throw new InvalidDataException($"Resource '{name}' has an empty group name.");
        Name = name;
        Variant = variant;
        FullName = ResourceNames.FullName(name, variant);
        Hash = hash;
        CompressedLength = compressedLength;
        CompressedHashCode = compressedHashCode;
        Assets = assets;
        Groups = groups;
    }

    public string Name { get; }
    public string? Variant { get; }

    /// <summary>Name plus "." and variant: the name events report and files are made from.</summary>
    public string FullName { get; }

    /// <summary>Of the decompressed content.</summary>
    public ContentHash Hash { get; }

    public int Length => Hash.Length;
    public int HashCode => Hash.HashCode;
    public int CompressedLength { get; }
    public int CompressedHashCode { get; }
    public IReadOnlyList<VersionListAsset> Assets { get; }
    public IReadOnlyList<string> Groups { get; }

    public override string ToString() => FullName;
}

/// <summary>One asset of a resource and the assets it needs loaded first.</summary>
public sealed class VersionListAsset
{
    public VersionListAsset(string name, IReadOnlyList<string>? dependencies = null)
    {
        Name = name;
        Dependencies = dependencies ?? Array.Empty<string>();
    }

    public string Name { get; }
    public IReadOnlyList<string> Dependencies { get; }
}

/// <summary>A named set of resources.</summary>
public sealed record VersionListGroup(string Name, IReadOnlyList<string> ResourceNames);
