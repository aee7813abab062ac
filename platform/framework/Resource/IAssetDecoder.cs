namespace LaunchShell.Framework.Resource;

/// <summary>Turns an asset's bytes into the engine object it stands for. Called on the main thread.</summary>
public interface IAssetDecoder
{
    /// <summary>The asset, or null when it cannot be made as <paramref name="assetType"/>; damaged bytes throw <see cref="InvalidDataException"/>.</summary>
    object? Decode(string assetName, byte[] bytes, Type? assetType);
}
