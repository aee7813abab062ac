using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Resource;

/// <summary>Raised on the event component for a resource that failed verification; its file is gone.</summary>
public sealed class ResourceVerifyFailureEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(ResourceVerifyFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public string Name { get; private set; } = string.Empty;

    public static ResourceVerifyFailureEventArgs Create(string name)
    {
        var e = RecordPool.Take<ResourceVerifyFailureEventArgs>();
        e.Name = name;
        return e;
    }

    public override void Clear()
    {
        Name = string.Empty;
    }
}
