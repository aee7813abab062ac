/*
 * Reports one resource by name and length, on a pooled record that Create fills and Clear resets.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Resource;

/// <summary>Raised on the event component for a resource that passed verification.</summary>
public sealed class ResourceVerifySuccessEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(ResourceVerifySuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public string Name { get; private set; } = string.Empty;

    public int Length { get; private set; }

    public static ResourceVerifySuccessEventArgs Create(string name, int length)
    {
        var e = RecordPool.Take<ResourceVerifySuccessEventArgs>();
        e.Name = name;
        e.Length = length;
        return e;
    }

    /// <summary>
    /// The name goes back to an empty string rather than null, which keeps the non-nullable
    /// property valid on a cleared record.
    /// </summary>
    public override void Clear()
    {
        Name = string.Empty;
        Length = default;
    }
}
