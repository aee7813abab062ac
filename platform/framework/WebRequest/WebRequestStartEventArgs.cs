/*
 * Carries a request's serial id, address and caller data in a pooled record, which Create fills
 * and Clear sets back to its initial values.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.WebRequest;

/// <summary>Raised on the event component when a web request is sent.</summary>
public sealed class WebRequestStartEventArgs : EventRecordBase
{
    /// <summary>
    /// A type's hash code can differ between runs, so compare this id only within one process.
    /// </summary>
    public static readonly int EventId = typeof(WebRequestStartEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static WebRequestStartEventArgs Create(int serialId, string webRequestUri, object? userData)
    {
        var e = RecordPool.Take<WebRequestStartEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = default;
        WebRequestUri = string.Empty;
        // Otherwise a cleared record would keep the caller's object alive.
        UserData = default;
    }
}
