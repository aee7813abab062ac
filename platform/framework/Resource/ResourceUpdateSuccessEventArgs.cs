/*
 * Adds one length to the shared download record, set by Create after Take has filled the rest.
 */
namespace LaunchShell.Framework.Resource;

/// <summary>Raised on the event component when a resource is checked and in place.</summary>
public sealed class ResourceUpdateSuccessEventArgs : ResourceUpdateEventArgs
{
    public static readonly int EventId = typeof(ResourceUpdateSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public int Length { get; private set; }

    /// <summary>
    /// The two lengths are both int and sit side by side, so swapping them compiles; only
    /// compressedLength goes to the base record.
    /// </summary>
    public static ResourceUpdateSuccessEventArgs Create(string name, string downloadPath, string downloadUri, int length, int compressedLength)
    {
        var e = Take<ResourceUpdateSuccessEventArgs>(name, downloadPath, downloadUri, compressedLength);
        e.Length = length;
        return e;
    }

    public override void Clear()
    {
        base.Clear();
        Length = default;
    }
}
