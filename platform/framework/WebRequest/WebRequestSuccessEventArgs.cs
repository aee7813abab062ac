/*
 * Carries a response body with its request's serial id, address and caller data, in a record that
 * Create takes from the pool and Clear empties again.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.WebRequest;

/// <summary>Raised on the event component with the whole response body.</summary>
public sealed class WebRequestSuccessEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(WebRequestSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    public byte[] ResponseBytes { get; private set; } = Array.Empty<byte>();

    public object? UserData { get; private set; }

    public static WebRequestSuccessEventArgs Create(int serialId, string webRequestUri, byte[] responseBytes, object? userData)
    {
        var e = RecordPool.Take<WebRequestSuccessEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        // Keeps the caller's array itself, not a copy, so later writes to that array show up here.
        e.ResponseBytes = responseBytes;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = default;
        WebRequestUri = string.Empty;
        // The shared empty array keeps the property non-null while letting go of the body, which
        // may be large.
        ResponseBytes = Array.Empty<byte>();
        UserData = default;
    }
}
