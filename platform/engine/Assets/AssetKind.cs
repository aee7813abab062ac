namespace LaunchShell.Engine;

/// <summary>What an asset file becomes, chosen by its extension.</summary>
public enum AssetKind
{
    /// <summary>.txt, .bytes, .json, .xml and anything not listed below: a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>"*.asset.json": a typed <see cref="DataAsset"/>.</summary>
    Data,
    /// <summary>.png, .jpg, .jpeg: a <see cref="Texture"/>.</summary>
    Texture,
    /// <summary>"*.template.json": a <see cref="Template"/>.</summary>
    Template,
    /// <summary>.wav, .ogg: an <see cref="AudioClip"/> (encoded bytes).</summary>
    Audio,
}
