/*
 * Announces a verification run with a count and a total length, on a pooled record that Create
 * fills and Clear resets.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Resource;

/// <summary>Raised on the event component when verification of the read-write folder begins.</summary>
public sealed class ResourceVerifyStartEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(ResourceVerifyStartEventArgs).GetHashCode();

    public override int Id => EventId;

    public int Count { get; private set; }

    /// <summary>
    /// A long because single resource lengths are int, and a sum of them can pass 2147483647.
    /// </summary>
    public long TotalLength { get; private set; }

    public static ResourceVerifyStartEventArgs Create(int count, long totalLength)
    {
        var e = RecordPool.Take<ResourceVerifyStartEventArgs>();
        e.Count = count;
        e.TotalLength = totalLength;
        return e;
    }

    public override void Clear()
    {
        Count = default;
        TotalLength = default;
    }
}
