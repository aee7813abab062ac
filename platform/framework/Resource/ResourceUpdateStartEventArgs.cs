/*
 * Extends the shared download record with a current length and a retry count, which Create sets
 * once Take has filled the common values.
 */
namespace LaunchShell.Framework.Resource;

/// <summary>Raised on the event component when a try at downloading a resource begins.</summary>
public sealed class ResourceUpdateStartEventArgs : ResourceUpdateEventArgs
{
    public static readonly int EventId = typeof(ResourceUpdateStartEventArgs).GetHashCode();

    public override int Id => EventId;

    public int CurrentLength { get; private set; }

    public int RetryCount { get; private set; }

    public static ResourceUpdateStartEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength, int retryCount)
    {
        var e = Take<ResourceUpdateStartEventArgs>(name, downloadPath, downloadUri, compressedLength);
        e.CurrentLength = currentLength;
        e.RetryCount = retryCount;
        return e;
    }

    /// <summary>
    /// The base call resets the name, path, address and compressed length, which have private
    /// setters and so can't be reset from here.
    /// </summary>
    public override void Clear()
    {
        base.Clear();
        CurrentLength = default;
        RetryCount = default;
    }
}
