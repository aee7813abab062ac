namespace LaunchShell.HotUpdate;

/// <summary>How a supplementary metadata image must match its ahead-of-time compiled assembly; passed unchanged to the runtime.</summary>
public enum MetadataImageMode
{
    Consistent = 0,
    SuperSet = 1,
}
