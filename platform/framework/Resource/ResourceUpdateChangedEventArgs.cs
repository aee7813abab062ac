namespace LaunchShell.Framework.Resource;

/// <summary>Raised on the event component as a resource download proceeds; CurrentLength counts compressed bytes so far.</summary>
public sealed class ResourceUpdateChangedEventArgs : ResourceUpdateEventArgs
{
    public static readonly int EventId = typeof(ResourceUpdateChangedEventArgs).GetHashCode();

    public override int Id => EventId;

    public int CurrentLength { get; private set; }

    public static ResourceUpdateChangedEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength)
    {
        var e = Take<ResourceUpdateChangedEventArgs>(name, downloadPath, downloadUri, compressedLength);
        e.CurrentLength = currentLength;
        return e;
    }

    public override void Clear()
    {
        base.Clear();
        CurrentLength = default;
    }
}
