/*
 * Carries one failed request's details to event listeners, in a record that Create takes from the
 * pool and fills, and that Clear empties again.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.WebRequest;

/// <summary>Raised on the event component when a web request failed.</summary>
public sealed class WebRequestFailureEventArgs : EventRecordBase
{
    /// <summary>
    /// Derived from the runtime type's hash, so it serves within one process and is not a number to
    /// store between runs.
    /// </summary>
    public static readonly int EventId = typeof(WebRequestFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static WebRequestFailureEventArgs Create(int serialId, string webRequestUri, string errorMessage, object? userData)
    {
        var e = RecordPool.Take<WebRequestFailureEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Drops the references, user data above all, so an idle record does not keep them alive. A
    /// property added to Create needs its reset here.
    /// </summary>
    public override void Clear()
    {
        SerialId = default;
        WebRequestUri = string.Empty;
        ErrorMessage = string.Empty;
        UserData = default;
    }
}
