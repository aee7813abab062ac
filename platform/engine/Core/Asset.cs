namespace LaunchShell.Engine;

/// <summary>Something loaded from the assets: text, data, texture, template.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The asset path it was loaded from, e.g. "Assets/GameMain/Configs/BuildInfo.json".</summary>
    public string AssetPath { get; set; } = string.Empty;

    /// <summary>Frees what the asset holds; afterwards it counts as absent.</summary>
    public virtual void Release() => ReleaseNow();
}

/// <summary>A text file among the assets: text and raw bytes.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] m_Bytes;

    public TextAsset(byte[] bytes, string name = "") { m_Bytes = bytes; Name = name; }

    public TextAsset(string text, string name = "") : this(System.Text.Encoding.UTF8.GetBytes(text), name) { }

    public byte[] Bytes => m_Bytes;

    public string Text
    {
        get
        {
            var span = m_Bytes.AsSpan();
            if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
            return System.Text.Encoding.UTF8.GetString(span);
        }
    }
}

/// <summary>A typed data document among the assets (build information and the like).</summary>
public abstract class DataAsset : Asset { }
