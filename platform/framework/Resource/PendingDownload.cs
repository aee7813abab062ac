namespace LaunchShell.Framework.Resource;

/// <summary>A download the resource manager started; the download manager hands it back as user data.</summary>
internal sealed class PendingDownload
{
    public PendingDownload(ResourceManager owner, string uri, string stagingPath)
    {
        Owner = owner;
        Uri = uri;
        StagingPath = stagingPath;
    }

    public ResourceManager Owner { get; }
    public string Uri { get; }
    public string StagingPath { get; }
    public int SerialId { get; set; }
    public Action<long>? OnStart { get; init; }
    public Action<long>? OnUpdate { get; init; }
    public required Action<PendingDownload> OnSuccess { get; init; }
    public required Action<string> OnFailure { get; init; }
}
