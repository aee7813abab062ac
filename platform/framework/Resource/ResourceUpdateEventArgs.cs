/*
 * Holds the four values that download events share and fills them on a record taken from the pool.
 * A derived Create calls Take first and then sets its own values, while a derived Clear extends
 * the one here.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Resource;

/// <summary>What the start, changed and success events of a resource download share: the resource and where it goes.</summary>
public abstract class ResourceUpdateEventArgs : EventRecordBase
{
    public string Name { get; private set; } = string.Empty;

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    public int CompressedLength { get; private set; }

    protected static T Take<T>(string name, string downloadPath, string downloadUri, int compressedLength)
        where T : ResourceUpdateEventArgs, new()
    {
        var e = RecordPool.Take<T>();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CompressedLength = compressedLength;
        return e;
    }

    /// <summary>
    /// An override has to call this, or the four shared values stay set on the record.
    /// </summary>
    public override void Clear()
    {
        Name = string.Empty;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CompressedLength = default;
    }
}
