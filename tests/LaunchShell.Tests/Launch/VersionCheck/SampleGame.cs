using System.Text;
using LaunchShell.Framework.Resource;
using LaunchShell.Packer;

namespace LaunchShell.Tests.Launch.VersionCheck;

/// <summary>
/// A small game's Assets folder packed as a build would pack it: the code lists and configs ship in the packaged
/// folder, a larger music resource only on the update server. Every pack signs with the same development key.
/// </summary>
public sealed class SampleGame
{
    public const string ConfigAsset = "Assets/GameMain/Configs/Settings.json";
    public const string MusicAsset = "Assets/GameMain/Music/Theme.bytes";

    /// <summary>Big enough that its download reports progress more than once.</summary>
    public const int MusicLength = 400_000;

    private const string Collection = """
        {
          "builtInGroup": "BuiltIn",
          "resources": [
            { "name": "GameMain/Dlls", "groups": ["BuiltIn"], "assets": ["Assets/GameMain/Dlls/"] },
            { "name": "GameMain/Configs", "groups": ["BuiltIn"], "assets": ["Assets/GameMain/Configs/*.json"] },
            { "name": "GameMain/Music", "groups": ["Extra"], "assets": ["Assets/GameMain/Music/Theme.bytes"] }
          ]
        }
        """;

    private readonly string m_Root;

    public SampleGame(string root)
    {
        m_Root = root;
        Write("Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt", "[]");
        Write("Assets/GameMain/Dlls/Metadata/MetadataList.txt", "[]");
        var music = new byte[MusicLength];
        new Random(7).NextBytes(music);
        Write(MusicAsset, music);
        Write(ConfigAsset, "{\"revision\": 1}");
        File.WriteAllText(CollectionPath, Collection);
    }

    public string AssetsPath => Path.Combine(m_Root, "Assets");
    private string CollectionPath => Path.Combine(m_Root, "ResourceCollection.json");
    private string KeyPath => Path.Combine(m_Root, "obj", "versionlist-key.pem");

    /// <summary>The public key the app checks version lists with; set after the first pack.</summary>
    public string PublicKey { get; private set; } = string.Empty;

    /// <summary>Changes the config so the next pack changes exactly that resource.</summary>
    public void Revise(int revision) => Write(ConfigAsset, $"{{\"revision\": {revision}}}");

    /// <summary>Packs into a packaged folder and an update folder; answers the update folder's version document.</summary>
    public VersionDocument Pack(int resourceVersion, string packagedPath, string updatePath, string updatePrefix = "", string gameVersion = UpdateLaunchFixture.GameVersion)
    {
        var result = ResourcePacker.Pack(new PackerOptions
        {
            AssetsPath = AssetsPath,
            CollectionPath = CollectionPath,
            PackagedPath = packagedPath,
            UpdatePath = updatePath,
            KeyPath = KeyPath,
            CreateKey = true,
            InternalResourceVersion = resourceVersion,
            GameVersion = gameVersion,
            InternalGameVersion = 1,
            UpdatePrefixUri = updatePrefix,
        }, TextWriter.Null);
        PublicKey = result.PublicKeyPem;
        return result.Update;
    }

    private void Write(string assetPath, string text) => Write(assetPath, Encoding.UTF8.GetBytes(text));

    private void Write(string assetPath, byte[] bytes)
    {
        var path = Path.Combine(m_Root, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
