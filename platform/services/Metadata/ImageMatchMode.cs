namespace LaunchShell.Services.Metadata;

/// <summary>How closely a supplementary metadata image must agree with the ahead-of-time compiled assembly it serves.</summary>
public enum ImageMatchMode
{
    /// <summary>The image is the very build of the assembly (same module version id).</summary>
    Consistent = 0,

    /// <summary>The image defines at least every type that the assembly defines.</summary>
    SuperSet = 1,
}
