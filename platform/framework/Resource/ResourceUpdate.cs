namespace LaunchShell.Framework.Resource;

/// <summary>One resource being brought into the read-write folder, across its retries.</summary>
internal sealed class ResourceUpdate
{
    public ResourceUpdate(VersionListResource resource, string uri, string stagingPath, string targetPath)
    {
        Resource = resource;
        Uri = uri;
        StagingPath = stagingPath;
        TargetPath = targetPath;
    }

    public VersionListResource Resource { get; }
    public string Uri { get; }

    /// <summary>The compressed download, named by hash so a resume never mixes two versions.</summary>
    public string StagingPath { get; }

    /// <summary>The decompressed file in the read-write folder.</summary>
    public string TargetPath { get; }

    public int RetryCount { get; set; }
    public int SerialId { get; set; }
    public UpdateBatch? Batch { get; set; }

    /// <summary>Asset loads waiting for this resource (updatable-while-playing mode).</summary>
    public List<Action<string?>> Waiters { get; } = new();
}

/// <summary>One call of "update resources": the group and the completion callback.</summary>
internal sealed class UpdateBatch
{
    public UpdateBatch(ResourceGroup group, UpdateResourcesCompleteCallback complete, int count)
    {
        Group = group;
        Complete = complete;
        Remaining = count;
    }

    public ResourceGroup Group { get; }
    public UpdateResourcesCompleteCallback Complete { get; }
    public int Remaining { get; set; }
    public List<VersionListResource> Failed { get; } = new();
}
