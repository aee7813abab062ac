namespace LaunchShell.Services.Metadata;

/// <summary>A supplementary metadata image that the runtime accepted.</summary>
/// <param name="AssemblyName">The simple name of the ahead-of-time compiled assembly it serves.</param>
/// <param name="ModuleVersionId">The image's own module version id.</param>
/// <param name="TypeCount">Type definitions in the image.</param>
public sealed record SupplementaryImage(string AssemblyName, Guid ModuleVersionId, ImageMatchMode Mode, int TypeCount, int Length);
