/*
 * Tells subscribers how many heart-beats a channel has missed, in a pooled record that Create
 * fills and Clear resets.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Network;

/// <summary>Raised on the event component when heart-beat intervals passed without a received packet.</summary>
public sealed class ChannelMissedHeartBeatEventArgs : EventRecordBase
{
    /// <summary>
    /// The hash identifies the type only within one run of the process, so the id must not be
    /// stored or sent.
    /// </summary>
    public static readonly int EventId = typeof(ChannelMissedHeartBeatEventArgs).GetHashCode();

    public override int Id => EventId;

    public IPacketChannel Channel { get; private set; } = null!;

    public int MissCount { get; private set; }

    public static ChannelMissedHeartBeatEventArgs Create(IPacketChannel channel, int missCount)
    {
        var e = RecordPool.Take<ChannelMissedHeartBeatEventArgs>();
        e.Channel = channel;
        e.MissCount = missCount;
        return e;
    }

    public override void Clear()
    {
        Channel = null!;
        MissCount = default!;
    }
}
