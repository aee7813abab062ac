using LaunchShell.Engine;

namespace LaunchShell.Launch;

/// <summary>Build information, fixed with the build: versions, the remote version document and the store pages.</summary>
public sealed class BuildInfo : DataAsset
{
    public string gameVersion = string.Empty;
    public int internalGameVersion;

    /// <summary>Address of the remote version document.</summary>
    public string checkVersionUrl = string.Empty;

    public string windowsAppUrl = string.Empty;
    public string macOSAppUrl = string.Empty;
    public string iOSAppUrl = string.Empty;
    public string androidAppUrl = string.Empty;
}
