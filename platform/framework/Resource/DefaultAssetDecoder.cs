using LaunchShell.Engine;

namespace LaunchShell.Framework.Resource;

/// <summary>
/// Makes assets the way the engine's asset store does for files (text, data, texture, template, audio by
/// path), then checks the requested type; a template asked for as a scene object or behaviour gives that.
/// </summary>
public sealed class DefaultAssetDecoder : IAssetDecoder
{
    private readonly AssetStore? m_Store;

    /// <param name="store">The store to decode with; none uses the current stage's.</param>
    public DefaultAssetDecoder(AssetStore? store = null) { m_Store = store; }

    public object? Decode(string assetName, byte[] bytes, Type? assetType)
    {
        var store = m_Store ?? (Stage.HasCurrent ? Stage.Current.Assets : throw new InvalidOperationException("No stage is running to decode assets with."));
        Asset asset;
        try { asset = store.Decode(assetName, bytes); }
        catch (AssetException e) { throw new InvalidDataException(e.Message, e); }
        if (assetType is null || assetType.IsInstanceOfType(asset)) return asset;
        if (asset is Template template && template.As(assetType) is { } shaped) return shaped;
        return null;
    }
}
