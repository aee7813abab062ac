using LaunchShell.Framework.Download;

namespace LaunchShell.Framework.Resource;

/// <summary>A resource download checked and decompressed into place as its bytes arrive, on the download's worker.</summary>
internal sealed class StreamedResource : IDownloadReceiver
{
    private readonly VersionListResource m_Resource;
    private readonly string m_TargetPath;
    private readonly Action m_BeforeReplace;

    public StreamedResource(VersionListResource resource, string targetPath, Action beforeReplace)
    {
        m_Resource = resource;
        m_TargetPath = targetPath;
        m_BeforeReplace = beforeReplace;
    }

    /// <summary>The checked content's hash, once it is in place.</summary>
    public ContentHash? Hash { get; private set; }

    public async Task ReceiveAsync(Stream content, CancellationToken cancellationToken)
    {
        var reached = ResourceManager.StageReached;
        Hash = await ResourceFiles.DecompressIntoPlaceAsync(content, m_Resource, m_TargetPath, m_BeforeReplace,
            reached is null ? null : stage => reached(stage, m_Resource.FullName), cancellationToken);
    }
}
