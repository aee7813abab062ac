/*
 * Carries an error object from a channel's helper, with the channel it concerns, in a pooled
 * record that Create fills and Clear empties.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Network;

/// <summary>Raised on the event component when the helper reported an error of its own.</summary>
public sealed class ChannelCustomErrorEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(ChannelCustomErrorEventArgs).GetHashCode();

    public override int Id => EventId;

    public IPacketChannel Channel { get; private set; } = null!;

    /// <summary>
    /// Passed through untouched and may be null; a subscriber has to know the helper to know the
    /// type.
    /// </summary>
    public object? CustomErrorData { get; private set; }

    public static ChannelCustomErrorEventArgs Create(IPacketChannel channel, object? customErrorData)
    {
        var e = RecordPool.Take<ChannelCustomErrorEventArgs>();
        e.Channel = channel;
        e.CustomErrorData = customErrorData;
        return e;
    }

    public override void Clear()
    {
        Channel = null!;
        CustomErrorData = default!;
    }
}
