using LaunchShell.Engine;
using LaunchShell.Framework.Resource;

namespace LaunchShell.App;

/// <summary>
/// Hands the resource component the public key that the build's packer wrote beside the app, when the start scene
/// names none: the development signing key is made per machine, so no committed scene can carry its public half.
/// </summary>
internal static class VersionListPublicKey
{
    public const string FileName = "VersionListPublicKey.pem";

    public static void Apply(Stage stage)
    {
        var resource = stage.FindBehaviour<ResourceComponent>();
        if (resource is null || !string.IsNullOrEmpty(resource.PublicKey)) return;
        var path = Path.Combine(stage.Environment.AppFolder, FileName);
        if (!File.Exists(path)) return;
        try
        {
            resource.PublicKey = File.ReadAllText(path);
            EngineLog.Info($"Version lists are checked with the public key in '{path}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The version-list public key '{path}' cannot be read: {e.Message}");
        }
    }
}
