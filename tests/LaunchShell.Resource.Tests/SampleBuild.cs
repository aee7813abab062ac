/*
 * Gives each test its own small project on disk and packs it on request. The constructor creates a
 * temporary folder and writes the assets and the collection, but does not pack. Pack runs the
 * packer over these paths and keeps the public key that readers of the result need. To get a
 * second version, call WriteAssets with another revision and then Pack with a higher resource
 * version. Disposing removes the temporary folder with the project and the output in it.
 */
using LaunchShell.Framework.Resource;
using LaunchShell.Packer;

namespace LaunchShell.Resource.Tests;

/// <summary>
/// A small game project: an Assets folder with code, configs, two localization variants, a form that
/// depends on an atlas in another resource, and a larger music resource that is not built in; packed
/// into a packaged folder and an update folder with a development key made in the build's obj folder.
/// </summary>
public sealed class SampleBuild : IDisposable
{
    public const string HotUpdateList = "Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt";
    public const string HotUpdateDll = "Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.dll.bytes";
    public const string Settings = "Assets/GameMain/Configs/Settings.json";
    /// <summary>
    /// No file has this path. The collection maps the name to en/Dictionary.json or
    /// zh-cn/Dictionary.json, depending on the variant.
    /// </summary>
    public const string Dictionary = "Assets/GameMain/Localization/Dictionary.json";
    public const string Form = "Assets/GameMain/UI/Form.json";
    public const string Atlas = "Assets/GameMain/UI/Atlas.png";
    public const string Music = "Assets/GameMain/Music/Theme.bytes";

    /// <summary>
    /// The bytes are the same in each run because the seed is fixed, so tests can compare loaded
    /// content with this array.
    /// </summary>
    public static readonly byte[] DllBytes = Seeded(20_000, 1);
    public static readonly byte[] MusicBytes = Seeded(300_000, 2);

    /// <summary>
    /// Shows three ways to list assets: a folder ending in a slash, a wildcard pattern, and an
    /// object whose name differs from its source file. The comment and the trailing comma need a
    /// reader that accepts them. Tests replace parts of this text and count its resources, so a
    /// change here has to be carried over to them.
    /// </summary>
    private const string Collection = """
        {
          // Resources in the built-in group ship in the packaged folder.
          "builtInGroup": "BuiltIn",
          "resources": [
            { "name": "GameMain/Dlls", "groups": ["BuiltIn", "Code"], "assets": ["Assets/GameMain/Dlls/"] },
            { "name": "GameMain/Configs", "groups": ["BuiltIn"], "assets": ["Assets/GameMain/Configs/*.json"] },
            { "name": "GameMain/Localization", "variant": "en", "groups": ["BuiltIn"],
              "assets": [ { "name": "Assets/GameMain/Localization/Dictionary.json", "source": "Assets/GameMain/Localization/en/Dictionary.json" } ] },
            { "name": "GameMain/Localization", "variant": "zh-cn", "groups": ["BuiltIn"],
              "assets": [ { "name": "Assets/GameMain/Localization/Dictionary.json", "source": "Assets/GameMain/Localization/zh-cn/Dictionary.json" } ] },
            { "name": "GameMain/UI", "groups": ["BuiltIn"], "assets": ["Assets/GameMain/UI/Form.json"] },
            { "name": "GameMain/Atlas", "groups": ["BuiltIn"], "assets": ["Assets/GameMain/UI/Atlas.png"] },
            { "name": "GameMain/Music", "groups": ["Extra"], "assets": ["Assets/GameMain/Music/Theme.bytes"] },
          ],
          "dependencies": { "Assets/GameMain/UI/Form.json": ["Assets/GameMain/UI/Atlas.png"] }
        }
        """;

    public SampleBuild()
    {
        // Has to come first, since every path below is built from this folder.
        Folder = new TempFolder();
        WriteAssets(revision: 1);
        File.WriteAllText(CollectionPath, Collection);
    }

    public TempFolder Folder { get; }
    public string ProjectPath => Folder.Combine("Project");
    public string AssetsPath => Folder.Combine("Project", "Assets");
    public string CollectionPath => Folder.Combine("Project", "ResourceCollection.json");
    public string KeyPath => Folder.Combine("Project", "obj", "versionlist-key.pem");
    public string PackagedPath => Folder.Combine("Packaged");
    public string UpdatePath => Folder.Combine("update");
    /// <summary>
    /// Only a path: neither the constructor nor WriteAssets creates this folder.
    /// </summary>
    public string ReadWritePath => Folder.Combine("data", "Resources");

    /// <summary>
    /// Empty until Pack has run, so pack before building a harness or decoding a version list.
    /// </summary>
    public string PublicKey { get; private set; } = string.Empty;

    /// <summary>Rewrites the configs (revision in the text) so a new pack changes exactly that resource.</summary>
    public void WriteAssets(int revision)
    {
        Write(HotUpdateList, "[\"Game.HotUpdate\"]");
        Write(HotUpdateDll, DllBytes);
        Write("Assets/GameMain/Dlls/Metadata/MetadataList.txt", "[]");
        // Doubled braces stand for single ones in an interpolated string: revision 2 writes
        // {"revision": 2}. The other files get the same bytes on each call.
        Write(Settings, $"{{\"revision\": {revision}}}");
        Write("Assets/GameMain/Localization/en/Dictionary.json", "{\"Hello\": \"Hello\"}");
        Write("Assets/GameMain/Localization/zh-cn/Dictionary.json", "{\"Hello\": \"你好\"}");
        Write(Form, "{\"atlas\": \"Assets/GameMain/UI/Atlas.png\"}");
        Write(Atlas, TinyPng.Make(4, 2, 200, 40, 10));
        Write(Music, MusicBytes);
    }

    /// <summary>
    /// Makes a new object on each call, so a test can change or clear single options without
    /// affecting a later pack.
    /// </summary>
    public PackerOptions Options(int resourceVersion, string updatePrefix = "", string gameVersion = "1.0.0") => new()
    {
        AssetsPath = AssetsPath,
        CollectionPath = CollectionPath,
        PackagedPath = PackagedPath,
        UpdatePath = UpdatePath,
        KeyPath = KeyPath,
        CreateKey = true,
        PublicKeyOutPath = Folder.Combine("Project", "obj", "versionlist-key.pub.pem"),
        InternalResourceVersion = resourceVersion,
        GameVersion = gameVersion,
        InternalGameVersion = 3,
        UpdatePrefixUri = updatePrefix,
    };

    /// <summary>
    /// Tests that call ResourcePacker.Pack directly do not pass through here, and PublicKey then
    /// keeps its earlier value.
    /// </summary>
    public PackResult Pack(int resourceVersion, string updatePrefix = "")
    {
        var result = ResourcePacker.Pack(Options(resourceVersion, updatePrefix), TextWriter.Null);
        PublicKey = result.PublicKeyPem;
        return result;
    }

    public VersionDocument ReadDocument(string folder) =>
        VersionDocument.Parse(File.ReadAllBytes(Path.Combine(folder, ResourceNames.VersionDocumentFileName)));

    public void Dispose() => Folder.Dispose();

    private void Write(string assetName, string text) => Write(assetName, System.Text.Encoding.UTF8.GetBytes(text));

    private void Write(string assetName, byte[] bytes)
    {
        // Asset names already start with "Assets/", so they are joined to the project folder and
        // not to AssetsPath, which would double that part.
        string path = Path.Combine(ProjectPath, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] Seeded(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
