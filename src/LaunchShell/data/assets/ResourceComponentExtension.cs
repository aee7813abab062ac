using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Data.Assets;

/// <summary>
/// Asset loads of the resource component as tasks: each completes with the loaded asset or fails with the
/// framework's exception. Continuations run on the main thread.
/// </summary>
public static class ResourceComponentExtension
{
    public static Task<EngineObject> LoadAssetAsync(this ResourceComponent component, string assetName) =>
        LoadUntyped(component, assetName, null, 0);

    public static Task<EngineObject> LoadAssetAsync(this ResourceComponent component, string assetName, Type assetType) =>
        LoadUntyped(component, assetName, assetType, 0);

    public static Task<EngineObject> LoadAssetAsync(this ResourceComponent component, string assetName, int priority) =>
        LoadUntyped(component, assetName, null, priority);

    public static Task<EngineObject> LoadAssetAsync(this ResourceComponent component, string assetName, Type assetType, int priority) =>
        LoadUntyped(component, assetName, assetType, priority);

    /// <summary>
    /// Loads every name (all requests made at once, in order) and completes with the assets in the names' order;
    /// null for a null array. When any load fails, the batch fails with the failure of the lowest index, once all
    /// have completed, and the assets that did load are unloaded.
    /// </summary>
    public static Task<EngineObject[]?> LoadAssetsAsync(this ResourceComponent component, string[] assetNames) =>
        LoadBatch(component, assetNames, static (c, name) => LoadAssetAsync(c, name));

    /// <summary>Loads an asset of type <typeparamref name="T"/>; a failure while starting the load is thrown here.</summary>
    public static Task<T> LoadAssetAsync<T>(this ResourceComponent resourceComponent, string assetName) where T : EngineObject =>
        LoadAssetAsync<T>(resourceComponent, assetName, 0);

    /// <summary>Loads an asset of type <typeparamref name="T"/>; a failure while starting the load is thrown here.</summary>
    public static Task<T> LoadAssetAsync<T>(this ResourceComponent resourceComponent, string assetName, int priority) where T : EngineObject
    {
        if (resourceComponent is null) throw new FrameworkException("Resource component is invalid.");
        var load = new TypedAssetLoad<T>(resourceComponent);
        resourceComponent.LoadAsset(assetName, typeof(T), priority, load.Callbacks, null);
        FailIfRefused(load.loadAssetTcs, assetName);
        return load.loadAssetTcs.Task;
    }

    /// <summary>The typed form of <see cref="LoadAssetsAsync(ResourceComponent, string[])"/>.</summary>
    public static Task<T[]?> LoadAssetsAsync<T>(this ResourceComponent component, string[] assetNames) where T : EngineObject =>
        LoadBatch(component, assetNames, static (c, name) => LoadAssetAsync<T>(c, name));

    private static Task<EngineObject> LoadUntyped(ResourceComponent component, string assetName, Type? assetType, int priority)
    {
        try
        {
            if (component is null) throw new FrameworkException("Resource component is invalid.");
            var source = new AssetSource(component);
            component.LoadAsset(assetName, assetType, priority, new AssetLoadCallbacks(LoadAssetSuccessComplete, LoadAssetFailureCallback), source);
            FailIfRefused(source, assetName);
            return source.Task;
        }
        catch (Exception e)
        {
            return Task.FromException<EngineObject>(e);
        }
    }

    internal static void LoadAssetSuccessComplete(string assetName, object? asset, float duration, object? userData)
    {
        if (userData is not TaskCompletionSource<EngineObject> source) return;
        if (asset is null) MainThreadCompletion.SetException(source, NotExist(assetName));
        else if (asset is EngineObject engineObject) MainThreadCompletion.SetResult(source, engineObject);
        else
        {
            // The caller never sees an asset of the wrong type, so nobody else could give it back.
            if (source is AssetSource { Component: { } component }) UnloadWrongType(component, asset);
            MainThreadCompletion.SetException(source, WrongType(assetName, asset, typeof(EngineObject)));
        }
    }

    internal static void UnloadWrongType(ResourceComponent component, object asset)
    {
        try { component.UnloadAsset(asset); }
        catch (Exception e) { Logger.Error("Can not unload asset of the wrong type '{0}': {1}", asset.GetType().FullName, e.Message); }
    }

    /// <summary>The completion source of an untyped load, with the component it loads from.</summary>
    private sealed class AssetSource(ResourceComponent component) : TaskCompletionSource<EngineObject>
    {
        public ResourceComponent Component { get; } = component;
    }

    internal static void LoadAssetFailureCallback(string assetName, AssetLoadStatus status, string errorMessage, object? userData)
    {
        if (userData is TaskCompletionSource<EngineObject> source) MainThreadCompletion.SetException(source, new FrameworkException(errorMessage));
    }

    internal static FrameworkException NotExist(string assetName) => new(assetName + " not exist!");

    internal static FrameworkException WrongType(string assetName, object asset, Type wanted) =>
        new(string.Format("{0} is type of {1}, ", assetName, asset.GetType().FullName) + string.Format("is not type of {0}", wanted.FullName));

    /// <summary>
    /// The resource component refuses a name that is empty or not under "Assets/" with a log line of its own and
    /// fails the load from its next update; the task fails at once, with the short message its callers know.
    /// </summary>
    private static void FailIfRefused<T>(TaskCompletionSource<T> source, string assetName)
    {
        if (!ResourceNames.IsValidAssetName(assetName))
            MainThreadCompletion.SetException(source, new FrameworkException($"Asset name '{assetName}' is invalid."));
    }

    private static Task<T[]?> LoadBatch<T>(ResourceComponent component, string[]? assetNames, Func<ResourceComponent, string, Task<T>> loadOne)
        where T : EngineObject
    {
        if (assetNames is null) return Task.FromResult<T[]?>(null);
        var tasks = new Task<T>[assetNames.Length];
        int started = 0;
        try
        {
            if (component is null) throw new FrameworkException("Resource component is invalid.");
            for (; started < assetNames.Length; started++) tasks[started] = loadOne(component, assetNames[started]);
        }
        catch (Exception e)
        {
            // The loads already asked for go on; what they bring is not wanted any more.
            for (int i = 0; i < started; i++) UnloadWhenLoaded(component, tasks[i]);
            return Task.FromException<T[]?>(e);
        }
        if (tasks.Length == 0) return Task.FromResult<T[]?>(Array.Empty<T>());
        return new AssetBatch<T>(component, tasks).Task;
    }

    private static void UnloadWhenLoaded<T>(ResourceComponent component, Task<T> task) where T : EngineObject =>
        task.ContinueWith(t => { if (t.IsCompletedSuccessfully) Unload(component, t.Result); },
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    internal static void Unload(ResourceComponent component, EngineObject asset)
    {
        try { component.UnloadAsset(asset); }
        catch (Exception e) { Logger.Error("Can not unload asset '{0}' of a failed batch: {1}", asset.Name, e.Message); }
    }

    /// <summary>One batch: waits for all its loads, then completes with every asset or fails with the lowest index's failure.</summary>
    private sealed class AssetBatch<T> where T : EngineObject
    {
        private readonly ResourceComponent m_Component;
        private Task<T>[]? tasks;
        private T[]? assets;
        private int m_Pending;
        private readonly TaskCompletionSource<T[]?> m_Source = new();

        public AssetBatch(ResourceComponent component, Task<T>[] loads)
        {
            m_Component = component;
            tasks = loads;
            assets = new T[loads.Length];
            m_Pending = loads.Length;
            foreach (var task in loads)
                task.ContinueWith(static (_, state) => ((AssetBatch<T>)state!).OneDone(), this,
                    CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        public Task<T[]?> Task => m_Source.Task;

        private void OneDone()
        {
            if (Interlocked.Decrement(ref m_Pending) != 0) return;
            var loads = tasks!;
            var result = assets!;
            tasks = null;
            assets = null;
            Exception? failure = null;
            for (int i = 0; i < loads.Length && failure is null; i++)
            {
                if (loads[i].IsFaulted) failure = loads[i].Exception!.InnerException ?? loads[i].Exception;
                else if (loads[i].IsCanceled) failure = new TaskCanceledException(loads[i]);
            }
            if (failure is not null)
            {
                foreach (var load in loads)
                    if (load.IsCompletedSuccessfully) Unload(m_Component, load.Result);
                MainThreadCompletion.SetException(m_Source, failure);
                return;
            }
            for (int i = 0; i < loads.Length; i++) result[i] = loads[i].Result;
            MainThreadCompletion.SetResult<T[]?>(m_Source, result);
        }
    }
}
