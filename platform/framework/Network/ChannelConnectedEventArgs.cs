/*
 * Carries a newly connected channel and an optional caller's object to event subscribers, in a
 * pooled record that Create fills and Clear empties.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Network;

/// <summary>Raised on the event component when the channel connected.</summary>
public sealed class ChannelConnectedEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(ChannelConnectedEventArgs).GetHashCode();

    public override int Id => EventId;

    public IPacketChannel Channel { get; private set; } = null!;

    public object? UserData { get; private set; }

    public static ChannelConnectedEventArgs Create(IPacketChannel channel, object? userData)
    {
        var e = RecordPool.Take<ChannelConnectedEventArgs>();
        e.Channel = channel;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        Channel = null!;
        // The caller's object is dropped as well, so a record waiting for reuse does not keep it
        // alive.
        UserData = default!;
    }
}
