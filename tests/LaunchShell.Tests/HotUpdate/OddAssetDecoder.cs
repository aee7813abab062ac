using LaunchShell.Engine;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>
/// Decodes as usual, except that the named assets come out as something that is not a text asset, whatever was
/// asked; tells each decode (the moment a load completes, on the main thread) to <see cref="OnDecode"/>.
/// </summary>
internal sealed class OddAssetDecoder(AssetStore store, params string[] oddAssets) : IAssetDecoder
{
    private readonly DefaultAssetDecoder m_Inner = new(store);

    public Action<string>? OnDecode { get; set; }

    public object? Decode(string assetName, byte[] bytes, Type? assetType)
    {
        OnDecode?.Invoke(assetName);
        return oddAssets.Contains(assetName, StringComparer.Ordinal) ? new OddAsset() : m_Inner.Decode(assetName, bytes, assetType);
    }

    private sealed class OddAsset : DataAsset { }
}
