using System.Text;
using LaunchShell.Packer;
using LaunchShell.UpdateServer;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>
/// The built app's assets packed as two releases with a signing key of the test's own: resource version 1 in a
/// packaged folder, version 2 (a changed code resource, optionally with another game, and a new 1 MB one) in an
/// update folder that the loopback update server serves, or version 1 again there. With <c>copyApp</c> the whole
/// app is copied first, its packaged folder, public key and build information replaced, so the app process runs the
/// launch against this server.
/// </summary>
internal sealed class UpdatableAppBuild : IDisposable
{
    public const string ScenePath = "Assets/Scenes/Launch.Updatable.scene.json";
    public const string BuildInfoAsset = "Assets/GameMain/Configs/BuildInfo.asset.json";
    public const string HotUpdateDll = "Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.dll.bytes";
    public const string ExtraResource = "GameMain/Extra";
    public const int ExtraLength = 1 << 20;

    private const string ShippedCheckVersionUrl = "http://127.0.0.1:8080/version.txt";

    private readonly string m_Project;

    /// <param name="extraInFirstRelease">Version 1 has the 1 MB resource too, outside the built-in group: its packaged
    /// list is then partial, as a release whose large resources come only from the server.</param>
    public UpdatableAppBuild(bool copyApp, bool extraInFirstRelease = false)
    {
        var built = Path.GetDirectoryName(AppProcess.AppPath)!;
        AppFolder = copyApp ? Path.Combine(Root, "app") : built;
        if (copyApp) CopyFolder(built, AppFolder);
        PackagedPath = copyApp ? Path.Combine(AppFolder, "Packaged") : Path.Combine(Root, "Packaged");
        m_Project = Path.Combine(Root, "project");
        CopyFolder(Path.Combine(built, "Assets"), Path.Combine(m_Project, "Assets"));
        Directory.CreateDirectory(UpdatePath);

        Write("Assets/GameMain/Dlls/Release.txt", "1");
        if (extraInFirstRelease) WriteExtra();
        Pack(1, PackagedPath, Path.Combine(Root, "update-v1"), withExtra: extraInFirstRelease, prefix: string.Empty);
        if (copyApp) File.WriteAllText(Path.Combine(AppFolder, "VersionListPublicKey.pem"), PublicKey);
    }

    public string Root { get; } = Directory.CreateTempSubdirectory("launchshell-updatable-").FullName;

    /// <summary>The folder the app runs from (the built one, or the copy).</summary>
    public string AppFolder { get; }

    public string AppDll => Path.Combine(AppFolder, Path.GetFileName(AppProcess.AppPath));

    /// <summary>The packaged folder holding resource version 1.</summary>
    public string PackagedPath { get; }

    public string UpdatePath => Path.Combine(Root, "update");

    public string DataPath => Path.Combine(Root, "data");

    public string PublicKey { get; private set; } = string.Empty;

    public StaticUpdateServer? Server { get; private set; }

    public string VersionUri => Server!.UriOf("version.txt");

    /// <summary>The served path of a resource file of version 2 ("/GameMain/Extra.1a2b3c4d.dat").</summary>
    public string ServedPath(string resourceName)
    {
        var folder = Path.Combine(UpdatePath, Path.GetDirectoryName(resourceName)!);
        var file = Assert.Single(Directory.GetFiles(folder, Path.GetFileName(resourceName) + ".*.dat"));
        return "/" + Path.GetRelativePath(UpdatePath, file).Replace('\\', '/');
    }

    /// <summary>
    /// Starts the server, then packs version 2 into its folder with the server as the update prefix; with
    /// <paramref name="hotUpdateDll"/> version 2 carries that game instead of the shipped one.
    /// </summary>
    public async Task ServeNewerVersionAsync(byte[]? hotUpdateDll = null)
    {
        Server = await StaticUpdateServer.StartAsync(UpdatePath);
        Write("Assets/GameMain/Dlls/Release.txt", "2");
        if (hotUpdateDll is not null) Write(HotUpdateDll, hotUpdateDll);
        WriteExtra();
        Pack(2, Path.Combine(Root, "packaged-v2"), UpdatePath, withExtra: true, prefix: Server.BaseAddress.AbsoluteUri);
        PointAppAtServer();
    }

    /// <summary>Starts the server on version 1 again, as the app ships it: there is nothing newer to fetch.</summary>
    public async Task ServeShippedVersionAsync()
    {
        Server = await StaticUpdateServer.StartAsync(UpdatePath);
        Pack(1, Path.Combine(Root, "packaged-v1-again"), UpdatePath, withExtra: false, prefix: Server.BaseAddress.AbsoluteUri);
        PointAppAtServer();
    }

    /// <summary>Stops the server, as when the phone is offline: the remote version request then fails.</summary>
    public async Task StopServerAsync()
    {
        if (Server is null) return;
        await Server.DisposeAsync();
        Server = null;
    }

    /// <summary>The copied app's build information asks this server for the remote version document.</summary>
    private void PointAppAtServer()
    {
        var buildInfo = Path.Combine(AppFolder, BuildInfoAsset);
        if (AppFolder.StartsWith(Root, StringComparison.Ordinal))
        {
            var text = File.ReadAllText(buildInfo);
            Assert.Contains(ShippedCheckVersionUrl, text);
            File.WriteAllText(buildInfo, text.Replace(ShippedCheckVersionUrl, VersionUri, StringComparison.Ordinal));
        }
    }

    private void Pack(int version, string packaged, string update, bool withExtra, string prefix)
    {
        var collection = Path.Combine(m_Project, $"collection-{version}.json");
        File.WriteAllText(collection, $$"""
            { "builtInGroup": "BuiltIn", "resources": [
                { "name": "GameMain/Dlls", "groups": ["BuiltIn"], "assets": ["Assets/GameMain/Dlls/"] },
                { "name": "GameMain/Tables", "groups": ["BuiltIn"], "assets": ["Assets/GameMain/Tables/"] },
                { "name": "GameMain/Things", "groups": ["BuiltIn"], "assets": ["Assets/GameMain/Things/"] }
                {{(withExtra ? $", {{ \"name\": \"{ExtraResource}\", \"groups\": [\"Extra\"], \"assets\": [\"Assets/GameMain/Extra/\"] }}" : "")}}
            ] }
            """);
        var result = ResourcePacker.Pack(new PackerOptions
        {
            AssetsPath = Path.Combine(m_Project, "Assets"),
            CollectionPath = collection,
            PackagedPath = packaged,
            UpdatePath = update,
            KeyPath = Path.Combine(m_Project, "signing-key.pem"),
            CreateKey = true,
            InternalResourceVersion = version,
            GameVersion = "1.0.0",
            InternalGameVersion = 1,
            UpdatePrefixUri = prefix,
        }, TextWriter.Null);
        PublicKey = result.PublicKeyPem;
    }

    /// <summary>The 1 MB resource's content, the same in every version.</summary>
    private void WriteExtra()
    {
        var payload = new byte[ExtraLength];
        new Random(11).NextBytes(payload);
        Write("Assets/GameMain/Extra/Payload.bytes", payload);
    }

    private void Write(string assetPath, string text) => Write(assetPath, Encoding.UTF8.GetBytes(text));

    private void Write(string assetPath, byte[] bytes)
    {
        var path = Path.Combine(m_Project, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    public void Dispose()
    {
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
