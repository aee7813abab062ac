using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Data.Assets;

/// <summary>One typed asset load: its completion source and the callback pair bound to it.</summary>
internal sealed class TypedAssetLoad<T> where T : EngineObject
{
    public readonly TaskCompletionSource<T> loadAssetTcs = new();

    // Where a wrong-typed asset goes back to (none in tests that call the callbacks directly).
    private readonly ResourceComponent? m_Component;

    public TypedAssetLoad(ResourceComponent? component = null)
    {
        m_Component = component;
        Callbacks = new AssetLoadCallbacks(OnSuccess, OnFailure);
    }

    public AssetLoadCallbacks Callbacks { get; }

    internal void OnSuccess(string assetName, object? asset, float duration, object? userData)
    {
        if (asset is null) MainThreadCompletion.SetException(loadAssetTcs, ResourceComponentExtension.NotExist(assetName));
        else if (asset is T typed) MainThreadCompletion.SetResult(loadAssetTcs, typed);
        else
        {
            if (m_Component is not null) ResourceComponentExtension.UnloadWrongType(m_Component, asset);
            MainThreadCompletion.SetException(loadAssetTcs, ResourceComponentExtension.WrongType(assetName, asset, typeof(T)));
        }
    }

    internal void OnFailure(string assetName, AssetLoadStatus status, string errorMessage, object? userData) =>
        MainThreadCompletion.SetException(loadAssetTcs, new FrameworkException(errorMessage));
}
