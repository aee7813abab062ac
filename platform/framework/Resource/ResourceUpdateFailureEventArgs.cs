/*
 * Reports one failed download try through a pooled record, which Create takes and fills and Clear
 * resets. It derives from EventRecordBase directly, so it carries no download path or compressed
 * length and has to reset all its values itself.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Resource;

/// <summary>Raised on the event component when a try at a resource failed; retried while RetryCount is below TotalRetryCount.</summary>
public sealed class ResourceUpdateFailureEventArgs : EventRecordBase
{
    /// <summary>
    /// Taken from the runtime's Type object, so it holds within one process only and must not be
    /// stored or sent elsewhere.
    /// </summary>
    public static readonly int EventId = typeof(ResourceUpdateFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public string Name { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    public int RetryCount { get; private set; }

    public int TotalRetryCount { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public static ResourceUpdateFailureEventArgs Create(string name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage)
    {
        var e = RecordPool.Take<ResourceUpdateFailureEventArgs>();
        e.Name = name;
        e.DownloadUri = downloadUri;
        e.RetryCount = retryCount;
        e.TotalRetryCount = totalRetryCount;
        e.ErrorMessage = errorMessage;
        return e;
    }

    /// <summary>
    /// A property added to this class needs its reset here too.
    /// </summary>
    public override void Clear()
    {
        Name = string.Empty;
        DownloadUri = string.Empty;
        RetryCount = default;
        TotalRetryCount = default;
        ErrorMessage = string.Empty;
    }
}
