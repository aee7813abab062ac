namespace LaunchShell.Engine;

/// <summary>An asset that is missing, of another kind than asked for, unreadable, or whose path leaves the asset root.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string assetPath, string message, Exception? inner = null) : base(message, inner)
    {
        AssetPath = assetPath;
    }

    public string AssetPath { get; }
}
