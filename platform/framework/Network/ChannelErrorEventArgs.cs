/*
 * Describes a channel failure by framework code, socket code and message, in a pooled record that
 * Create fills and Clear resets.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Network;

/// <summary>Raised on the event component when the channel failed.</summary>
public sealed class ChannelErrorEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(ChannelErrorEventArgs).GetHashCode();

    public override int Id => EventId;

    public IPacketChannel Channel { get; private set; } = null!;

    public ChannelErrorCode ErrorCode { get; private set; }
    public System.Net.Sockets.SocketError SocketErrorCode { get; private set; }
    public string ErrorMessage { get; private set; } = string.Empty;

    public static ChannelErrorEventArgs Create(IPacketChannel channel, ChannelErrorCode errorCode, System.Net.Sockets.SocketError socketErrorCode, string errorMessage)
    {
        // The record may have been used before, so each property is assigned anew.
        var e = RecordPool.Take<ChannelErrorEventArgs>();
        e.Channel = channel;
        e.ErrorCode = errorCode;
        e.SocketErrorCode = socketErrorCode;
        e.ErrorMessage = errorMessage;
        return e;
    }

    public override void Clear()
    {
        Channel = null!;
        // The defaults are Unknown (0) here and SocketError.Success (0) below, so no earlier
        // failure shows through in a reused record.
        ErrorCode = default!;
        SocketErrorCode = default!;
        ErrorMessage = string.Empty;
    }
}
