using System.Reflection;
using System.Runtime.Loader;
using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Resource;
using LaunchShell.Framework.Utilities;
using LaunchShell.Launch;
using LaunchShell.Services.Metadata;

namespace LaunchShell.HotUpdate;

/// <summary>
/// Loads supplementary metadata images and hot-update assemblies from text assets, reports each load as an
/// event, resolves types in the loaded assemblies, creates the hot-update components and enters the hot-update code.
/// </summary>
/// <remarks>
/// The images come through the resource layer, which has checked their hashes against the signed version list
/// before they reach the assets; the loader runs what it is given.
/// </remarks>
public sealed class HotUpdateComponent : ComponentBase
{
    // Every assembly that a loader brought in from bytes, across instances: the default load context is process-wide.
    private static readonly HashSet<Assembly> s_LoadedFromBytes = new();

    // Set in the scene.
    private string[] componentTypeNames = Array.Empty<string>();

    [RuntimeState] private Assembly? m_EntryAssembly;
    [RuntimeState] private readonly List<Assembly> m_HotUpdateAssemblies = new();
    [RuntimeState] private readonly Dictionary<string, Type> m_CachedTypes = new(StringComparer.Ordinal);
    [RuntimeState] private readonly Queue<string> hotDllQueue = new();

    // Set in the scene.
    private MetadataImageMode homologousImageMode = MetadataImageMode.SuperSet;

    /// <summary>The hot-update component types to create, by full name, in the order of creation.</summary>
    public IReadOnlyList<string> ComponentTypeNames => componentTypeNames;

    public MetadataImageMode HomologousImageMode => homologousImageMode;

    /// <summary>The assembly in which the facade and entry types are looked up; none until one named "Game.HotUpdate..." has loaded.</summary>
    public Assembly? EntryAssembly => m_EntryAssembly;

    /// <summary>Every assembly this component has loaded, in load order.</summary>
    public IReadOnlyList<Assembly> HotUpdateAssemblies => m_HotUpdateAssemblies;

    /// <summary>Names queued by <see cref="AddLoadHotUpdate"/> and not yet requested.</summary>
    public IReadOnlyCollection<string> QueuedHotUpdates => hotDllQueue;

    /// <summary>Requests one metadata image; a <see cref="LoadMetadataEventArgs"/> follows.</summary>
    public void LoadMetadata(string dllName, object? userData)
        => Resource.LoadAsset(Constant.HotUpdate.MetadataPath + "/" + dllName + ".bytes", typeof(TextAsset),
            new AssetLoadCallbacks(OnLoadMetadataSuccess, OnLoadMetadataFail), userData);

    /// <summary>Requests one assembly image at once, outside the queue; a <see cref="LoadHotUpdateEventArgs"/> follows.</summary>
    public void LoadHotUpdate(string dllName, object? userData)
        => Resource.LoadAsset(Constant.HotUpdate.Path + "/" + dllName + ".bytes", typeof(TextAsset),
            new AssetLoadCallbacks(OnLoadHotUpdateSuccess, OnLoadHotUpdateFail), userData);

    /// <summary>Queues an assembly name; nothing is loaded until <see cref="TryLoadHotUpdate"/>.</summary>
    public void AddLoadHotUpdate(string dllName) => hotDllQueue.Enqueue(dllName);

    /// <summary>Requests the first queued name, if any. Each successful load requests the next one before it reports.</summary>
    public void TryLoadHotUpdate(object? userData)
    {
        if (hotDllQueue.TryDequeue(out var name)) LoadHotUpdate(name, userData);
    }

    /// <summary>
    /// A type by full name: the framework's assemblies first (not cached), then the loaded assemblies in load order
    /// (cached); none when neither has it.
    /// </summary>
    public Type? GetType(string typeName)
    {
        var type = FrameworkType(typeName);
        if (type is not null) return type;
        if (m_CachedTypes.TryGetValue(typeName, out type)) return type;
        foreach (var assembly in m_HotUpdateAssemblies)
        {
            type = Type.GetType(string.Format("{0}, {1}", typeName, assembly.FullName), throwOnError: false);
            if (type is null) continue;
            m_CachedTypes.Add(typeName, type);
            return type;
        }
        return null;
    }

    /// <summary>Creates the "HotUpdate" object with the hot-update facade, and under it one object per configured component type.</summary>
    public void InitHotUpdateComponents()
    {
        var facadeType = GetTypeInEntryAssembly(Constant.HotUpdate.AppEntryXType);
        if (facadeType is null)
        {
            Logger.Error("Failed to launch game: cannot find game framework type: {0}", Constant.HotUpdate.AppEntryXType);
            return;
        }
        if (!IsComponentType(facadeType))
        {
            Logger.Error("Failed to launch game: game framework type {0} is not a component type.", facadeType.FullName);
            return;
        }
        var root = new SceneObject(Owner.Stage, "HotUpdate");
        root.AddBehaviour(facadeType);
        root.SetParent(Owner.Parent?.Parent, keepWorldPosition: true);

        foreach (var name in componentTypeNames)
        {
            var type = GetType(name);
            if (type is null) continue;
            if (!IsComponentType(type))
            {
                Logger.Error("Hot update component type {0} is not a component type.", type.FullName);
                continue;
            }
            var obj = new SceneObject(Owner.Stage, type.Name);
            obj.AddBehaviour(type);
            obj.SetParent(root, keepWorldPosition: true);
        }
    }

    /// <summary>Calls "Game.HotUpdate.Entry".Start(true); an exception from the entry point reaches the caller as it was thrown.</summary>
    public void Enter()
    {
        var entryType = GetTypeInEntryAssembly(Constant.HotUpdate.EntryType);
        if (entryType is null)
        {
            Logger.Error("Failed to launch game: cannot find entry type: {0}", Constant.HotUpdate.EntryType);
            return;
        }
        // Exactly Start(bool): an overload or a parameterless Start is a missing entry point, not an ambiguity.
        var entryPoint = entryType.GetMethod(Constant.HotUpdate.EntryPoint, BindingFlags.Public | BindingFlags.Static, null,
            new[] { typeof(bool) }, null);
        if (entryPoint is null || entryPoint.ContainsGenericParameters)
        {
            Logger.Error("Failed to launch game: cannot find entry point: [{0}.{1}]", Constant.HotUpdate.EntryType, Constant.HotUpdate.EntryPoint);
            return;
        }
        entryPoint.Invoke(null, BindingFlags.DoNotWrapExceptions, null, new object[] { true }, null);
    }

    private static ResourceComponent Resource
        => AppEntry.Resource ?? throw new Framework.FrameworkException("Resource component is invalid.");

    private static EventComponent Event
        => AppEntry.Event ?? throw new Framework.FrameworkException("Event component is invalid.");

    private static bool IsComponentType(Type type) => typeof(Behaviour).IsAssignableFrom(type) && !type.IsAbstract;

    /// <summary>
    /// The framework's lookup covers the assemblies present when it started; one that a loader brought in from bytes
    /// since is not among them, even though the default load context now holds it.
    /// </summary>
    private static Type? FrameworkType(string typeName)
    {
        var type = TypeLookup.GetType(typeName);
        if (type is null) return null;
        lock (s_LoadedFromBytes) return s_LoadedFromBytes.Contains(type.Assembly) ? null : type;
    }

    private Type? GetTypeInEntryAssembly(string typeName)
        => m_EntryAssembly is null ? FrameworkType(typeName) : m_EntryAssembly.GetType(typeName, throwOnError: false);

    private void OnLoadMetadataSuccess(string assetName, object asset, float duration, object? userData)
    {
        var code = asset is TextAsset textAsset
            ? MetadataImageRuntime.LoadSupplementaryMetadata(textAsset.Bytes, (ImageMatchMode)(int)homologousImageMode)
            : MetadataLoadResult.NotAnImage;
        if (code != MetadataLoadResult.Ok) Logger.Error("Failed to load metadata {0} with error: {1}", assetName, code);
        Event.Raise(this, LoadMetadataEventArgs.Create(assetName, (int)code, userData));
    }

    private void OnLoadMetadataFail(string assetName, AssetLoadStatus status, string errorMessage, object? userData)
    {
        Logger.Error("Load {0} failed with error: {1}", assetName, errorMessage);
        Event.Raise(this, LoadMetadataEventArgs.Create(assetName, (int)MetadataLoadResult.NoMatchingAheadOfTimeAssembly, userData));
    }

    private void OnLoadHotUpdateSuccess(string assetName, object asset, float duration, object? userData)
    {
        if (asset is not TextAsset textAsset)
        {
            Event.Raise(this, LoadHotUpdateEventArgs.Create(assetName, null, userData));
            return;
        }
        Assembly assembly;
        try
        {
            assembly = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(textAsset.Bytes, writable: false));
            lock (s_LoadedFromBytes) s_LoadedFromBytes.Add(assembly);
            m_HotUpdateAssemblies.Add(assembly);
            if (assembly.FullName!.StartsWith(Constant.HotUpdate.EntryAssembly, StringComparison.OrdinalIgnoreCase))
                m_EntryAssembly = assembly;
            // The next name goes out before this load reports, so the chain never waits on the event dispatch.
            TryLoadHotUpdate(userData);
        }
        catch (Exception e)
        {
            Logger.Error("Failed to load hot update {0} with error: {1}", assetName, e.Message);
            throw;
        }
        Event.Raise(this, LoadHotUpdateEventArgs.Create(assetName, assembly, userData));
    }

    private void OnLoadHotUpdateFail(string assetName, AssetLoadStatus status, string errorMessage, object? userData)
    {
        Logger.Error("Failed to load hot update {0} with error: {1}", assetName, errorMessage);
        Event.Raise(this, LoadHotUpdateEventArgs.Create(assetName, null, userData));
    }
}
