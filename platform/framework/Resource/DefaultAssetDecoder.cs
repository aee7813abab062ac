using LaunchShell.Engine;

namespace LaunchShell.Framework.Resource;

/// <summary>Images become textures, everything else a text asset (text and raw bytes).</summary>
public sealed class DefaultAssetDecoder : IAssetDecoder
{
    private static readonly string[] s_ImageExtensions = { ".png", ".jpg", ".jpeg" };

    public object? Decode(string assetName, byte[] bytes, Type? assetType)
    {
        string name = Path.GetFileNameWithoutExtension(assetName);
        bool image = s_ImageExtensions.Contains(Path.GetExtension(assetName).ToLowerInvariant());
        bool textureFits = assetType is null || assetType.IsAssignableFrom(typeof(Texture));
        bool textFits = assetType is null || assetType.IsAssignableFrom(typeof(TextAsset));
        if (textureFits && image)
        {
            var texture = Texture.Decode(bytes, name) ?? throw new InvalidDataException($"Asset '{assetName}' is not a valid image.");
            texture.AssetPath = assetName;
            return texture;
        }
        if (!textFits) return null;
        return new TextAsset(bytes, name) { AssetPath = assetName };
    }
}
