namespace LaunchShell.Services.Metadata;

/// <summary>The metadata-image runtime's answer to one supplementary metadata image.</summary>
public enum MetadataLoadResult
{
    Ok = 0,

    /// <summary>The bytes are no readable assembly image with metadata.</summary>
    NotAnImage = 1,

    /// <summary>A readable image of a kind the runtime does not take, such as a module without an assembly manifest.</summary>
    NotSupported = 2,

    /// <summary>No ahead-of-time compiled assembly of the image's name is loaded, or it does not agree with the image in the mode given.</summary>
    NoMatchingAheadOfTimeAssembly = 3,

    /// <summary>The image names an assembly that was itself loaded at run time; supplementary metadata serves only ahead-of-time compiled ones.</summary>
    AheadOfTimeAssemblyOnly = 4,

    /// <summary>Metadata for that assembly was accepted before.</summary>
    AlreadyLoaded = 5,

    InvalidMode = 6,

    /// <summary>The image embeds debug symbols that cannot be read.</summary>
    DamagedSymbols = 7,
}
