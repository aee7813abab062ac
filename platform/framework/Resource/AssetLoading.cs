using System.Diagnostics;

namespace LaunchShell.Framework.Resource;

/// <summary>An asset load a caller asked for, waiting or running.</summary>
internal sealed class LoadRequest
{
    private readonly long m_Started = Stopwatch.GetTimestamp();

    public LoadRequest(string assetName, Type? assetType, int priority, AssetLoadCallbacks callbacks, object? userData)
    {
        AssetName = assetName;
        AssetType = assetType;
        Priority = priority;
        Callbacks = callbacks;
        UserData = userData;
    }

    public string AssetName { get; }
    public Type? AssetType { get; }
    public int Priority { get; }
    public AssetLoadCallbacks Callbacks { get; }
    public object? UserData { get; }

    public float Elapsed => (float)Stopwatch.GetElapsedTime(m_Started).TotalSeconds;
}

/// <summary>A loaded asset, counted by the loads that hold it; it holds its dependencies and its resource.</summary>
internal sealed class AssetEntry
{
    public AssetEntry(string name, string key, object asset, LoadedResource resource, IReadOnlyList<AssetEntry> dependencies)
    {
        Name = name;
        Key = key;
        Asset = asset;
        Resource = resource;
        Dependencies = dependencies;
    }

    public string Name { get; }
    public string Key { get; }
    public object Asset { get; }
    public LoadedResource Resource { get; }
    public IReadOnlyList<AssetEntry> Dependencies { get; }
    public int RefCount { get; set; } = 1;
}

/// <summary>A resource read and checked into memory, kept while any of its assets is loaded.</summary>
internal sealed class LoadedResource
{
    public LoadedResource(string fullName, ResourceArchive archive)
    {
        FullName = fullName;
        Archive = archive;
    }

    public string FullName { get; }
    public ResourceArchive Archive { get; }
    public int AssetCount { get; set; }
}
