/*
 * Carries the channel that closed in a record taken from the pool; Create fills it and Clear
 * empties it for reuse.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Network;

/// <summary>Raised on the event component when the channel closed.</summary>
public sealed class ChannelClosedEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(ChannelClosedEventArgs).GetHashCode();

    public override int Id => EventId;

    public IPacketChannel Channel { get; private set; } = null!;


    public static ChannelClosedEventArgs Create(IPacketChannel channel)
    {
        var e = RecordPool.Take<ChannelClosedEventArgs>();
        e.Channel = channel;
        return e;
    }

    public override void Clear()
    {
        // An idle pooled record must not keep a closed channel in memory.
        Channel = null!;
    }
}
