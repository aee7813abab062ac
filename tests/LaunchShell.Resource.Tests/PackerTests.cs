/*
 * Packs the sample project and reads the results back from disk to check the packer's output, its
 * signing key, where versions come from and how it refuses bad input. ReadList is the shared way
 * back from an output folder to a decoded version list, checking lengths and hashes at each step.
 * Version tests go through PackWithBuildInfo, and the tables of bad documents pair an input with
 * what is wrong in it. Refusal tests expect a PackerException, and those for bad documents also
 * expect no output folder. The last tests cover PackerOptions.Parse alone.
 */
using System.Text.Json;
using LaunchShell.Framework.Resource;
using LaunchShell.Packer;

namespace LaunchShell.Resource.Tests;

/// <summary>The packer turns the sample project into a packaged folder and an update folder, and refuses bad input whole.</summary>
public sealed class PackerTests : IDisposable
{
    private readonly SampleBuild m_Build = new();

    public void Dispose() => m_Build.Dispose();

    /// <summary>
    /// The order counts: the test compares this array as a sequence with the properties in the
    /// order they stand in version.txt.
    /// </summary>
    private static readonly string[] s_NineKeys =
    {
        "ForceUpdateGame", "LatestGameVersion", "InternalGameVersion", "InternalResourceVersion", "UpdatePrefixUri",
        "VersionListLength", "VersionListHashCode", "VersionListCompressedLength", "VersionListCompressedHashCode",
    };

    /// <summary>
    /// Follows the chain a reader of the folder depends on: the document names the list file and
    /// gives its compressed length and hash, the decompressed bytes must match the second hash, and
    /// only then is the list decoded with the public key. Pack must have run first, since it writes
    /// the folder and sets the key.
    /// </summary>
    private VersionList ReadList(string folder)
    {
        var d = m_Build.ReadDocument(folder);
        // The file is named after the hash of the uncompressed list, although its content is the
        // compressed form.
        byte[] compressed = File.ReadAllBytes(Path.Combine(folder, ResourceNames.VersionListFileName(d.VersionListHashCode)));
        Assert.Equal(d.VersionListCompressedLength, compressed.Length);
        Assert.Equal(d.VersionListCompressedHashCode, Crc32.ComputeHashCode(compressed));
        byte[] bytes = ResourceCompression.Decompress(new MemoryStream(compressed), d.VersionListLength);
        Assert.Equal(d.VersionListHashCode, Crc32.ComputeHashCode(bytes));
        using var key = VersionListKeys.ImportPublicKey(m_Build.PublicKey);
        return VersionListCodec.Decode(bytes, key);
    }

    [Fact]
    public void Packs_the_sample_into_an_update_folder_with_everything_and_a_packaged_folder_with_the_built_in_group()
    {
        var result = m_Build.Pack(resourceVersion: 12, updatePrefix: "http://127.0.0.1:8080");

        // The collection has seven entries, counting the two localization variants separately.
        // GameMain/Music is in the Extra group only, which leaves six built in.
        Assert.Equal((7, 6), (result.ResourceCount, result.BuiltInCount));
        foreach (var folder in new[] { m_Build.UpdatePath, m_Build.PackagedPath })
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "version.txt")));
            Assert.Equal(s_NineKeys, json.RootElement.EnumerateObject().Select(p => p.Name));
        }
        var update = m_Build.ReadDocument(m_Build.UpdatePath);
        Assert.Equal((12, "1.0.0", 3, "http://127.0.0.1:8080"), (update.InternalResourceVersion, update.LatestGameVersion, update.InternalGameVersion, update.UpdatePrefixUri));
        // The update prefix was given to the packer, yet only the document in the update folder
        // carries it.
        Assert.Equal(string.Empty, m_Build.ReadDocument(m_Build.PackagedPath).UpdatePrefixUri);

        var full = ReadList(m_Build.UpdatePath);
        var packaged = ReadList(m_Build.PackagedPath);
        Assert.False(full.IsPartial);
        Assert.True(packaged.IsPartial);
        Assert.Null(packaged.FindResource("GameMain/Music"));
        Assert.Equal(new[] { "BuiltIn", "Code", "Extra" }, full.Groups.Select(g => g.Name));
        // Dependencies are recorded by asset name, so the form's entry can point at an atlas that
        // is packed in another resource.
        Assert.Equal(new[] { SampleBuild.Atlas }, full.FindResource("GameMain/UI")!.Assets.Single().Dependencies);

        // Each resource file is the compressed archive the list describes.
        foreach (var r in full.Resources)
        {
            // Checks run from the outside in: file name, compressed length and hash, then the
            // content hash after decompression, then the names in the archive. An error in one
            // layer is caught before the next is read.
            byte[] compressed = File.ReadAllBytes(Path.Combine(m_Build.UpdatePath, ResourceNames.RemoteFileName(r.FullName, r.HashCode)));
            Assert.Equal((r.CompressedLength, r.CompressedHashCode), (compressed.Length, Crc32.ComputeHashCode(compressed)));
            var content = ResourceCompression.Decompress(new MemoryStream(compressed), r.Length);
            Assert.True(ContentHash.Of(content).Matches(r.Hash));
            // Both sides are sorted the same way, so the test fixes which assets are in the
            // archive but not their order.
            Assert.Equal(r.Assets.Select(a => a.Name).OrderBy(n => n, StringComparer.Ordinal), ResourceArchive.Read(content).AssetNames.OrderBy(n => n, StringComparer.Ordinal));
        }
        // The packaged list has no entry for the music, so the file name to look for is worked out
        // from the full list.
        Assert.False(File.Exists(Path.Combine(m_Build.PackagedPath, ResourceNames.RemoteFileName("GameMain/Music", full.FindResource("GameMain/Music")!.HashCode))));
    }

    /// <summary>
    /// Both runs allow a key to be created. Equal public keys show that the second run used the key
    /// file it found, which matters because clients check version lists against one public key.
    /// </summary>
    [Fact]
    public void The_development_key_is_made_once_and_reused()
    {
        var first = m_Build.Pack(1);
        var second = m_Build.Pack(2);
        Assert.Equal(first.PublicKeyPem, second.PublicKeyPem);
        Assert.Equal(first.PublicKeyPem, File.ReadAllText(m_Build.Folder.Combine("Project", "obj", "versionlist-key.pub.pem")));
        // Unix file modes can not be read on Windows, so the owner-only permission is checked on
        // the other systems.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(m_Build.KeyPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_signing_key_that_cannot_be_put_in_place_leaves_no_copy_behind(bool leftoverTemporary)
    {
        // The same suffix constant as the one in AtomicFile keeps this path in step with the
        // temporary file the test is looking for.
        string temporary = m_Build.KeyPath + AtomicFile.TemporarySuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(m_Build.KeyPath)!);
        // In the second case a temporary file already exists before the run, and it must be gone
        // afterwards too.
        if (leftoverTemporary) File.WriteAllText(temporary, "left by an interrupted run");
        // A folder in the key's place makes the final rename fail, so the temporary copy is what remains to look at.
        Directory.CreateDirectory(m_Build.KeyPath);

        var e = Assert.Throws<PackerException>(() => m_Build.Pack(1));

        Assert.Contains("can not be written", e.Message);
        Assert.False(File.Exists(temporary));
    }

    [Fact]
    public void Versions_come_from_the_build_information_when_the_command_line_leaves_them_out()
    {
        string buildInfo = m_Build.Folder.Combine("BuildInfo.json");
        // The plain form of the build information, with the versions at the top level; the data
        // asset form further down holds them under "fields".
        File.WriteAllText(buildInfo, "{\"gameVersion\": \"2.4.0\", \"internalGameVersion\": 24, \"internalResourceVersion\": 9}");
        // The nulls set below replace the zero and the defaults that Options fills in, so all
        // three versions have to come from the document.
        var options = m_Build.Options(0);
        options.InternalResourceVersion = null;
        options.GameVersion = null;
        options.InternalGameVersion = null;
        options.BuildInfoPath = buildInfo;

        var result = ResourcePacker.Pack(options, TextWriter.Null);

        Assert.Equal((9, "2.4.0", 24), (result.Update.InternalResourceVersion, result.Update.LatestGameVersion, result.Update.InternalGameVersion));
    }

    /// <summary>
    /// The comment and the trailing comma inside "fields" are part of the test: strict JSON allows
    /// neither, so the packer's reader has to accept both.
    /// </summary>
    private const string DataAssetBuildInfo = """
        {
          "type": "LaunchShell.Launch.BuildInfo",
          "fields": {
            "gameVersion": "3.2.1",
            "internalGameVersion": 32,
            // The launch reads the rest; the packer only the versions.
            "checkVersionUrl": "http://127.0.0.1:8080/version.txt",
          }
        }
        """;

    /// <summary>Packs with the versions left to the build information, or some of them given on the command line.</summary>
    private PackResult PackWithBuildInfo(byte[] document, string? gameVersion = null, int? internalGameVersion = null)
    {
        string buildInfo = m_Build.Folder.Combine("BuildInfo.asset.json");
        File.WriteAllBytes(buildInfo, document);
        // The resource version is always given here as 5, so a document only has to supply the two
        // game versions. A null argument leaves that version to the document.
        var options = m_Build.Options(5);
        options.GameVersion = gameVersion;
        options.InternalGameVersion = internalGameVersion;
        options.BuildInfoPath = buildInfo;
        return ResourcePacker.Pack(options, TextWriter.Null);
    }

    /// <summary>
    /// The last two rows set one version on the command line: that one wins, and the other still
    /// comes from the document. With "4.0.0" given, the result is "4.0.0" and 32; with 7 given, it
    /// is "3.2.1" and 7.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, "3.2.1", 32)]
    [InlineData(true, null, null, "3.2.1", 32)] // with a byte-order mark
    [InlineData(false, "4.0.0", null, "4.0.0", 32)]
    [InlineData(false, null, 7, "3.2.1", 7)]
    public void Versions_come_from_the_fields_of_the_build_information_data_asset(bool byteOrderMark, string? gameVersion,
        int? internalGameVersion, string expectedGame, int expectedInternal)
    {
        byte[] text = System.Text.Encoding.UTF8.GetBytes(DataAssetBuildInfo);
        // GetBytes adds no byte-order mark of its own, so the three UTF-8 mark bytes are put in
        // front by hand.
        byte[] document = byteOrderMark ? [0xEF, 0xBB, 0xBF, .. text] : text;

        var result = PackWithBuildInfo(document, gameVersion, internalGameVersion);

        // Looks at both documents the packer returns and at the one on disk, so a difference
        // between the result and the written file is caught as well.
        foreach (var d in new[] { result.Update, result.Packaged, m_Build.ReadDocument(m_Build.UpdatePath) })
            Assert.Equal((5, expectedGame, expectedInternal), (d.InternalResourceVersion, d.LatestGameVersion, d.InternalGameVersion));
    }

    /// <summary>
    /// Each row holds a label, the document and a fragment of the expected message. The row with
    /// the resource version as text is refused although PackWithBuildInfo also gives that version
    /// as an option, so a value of the wrong kind is an error even where it would not be used.
    /// </summary>
    public static TheoryData<string, string, string> BadBuildInfos => new()
    {
        { "malformed", "{ \"fields\": { \"gameVersion\": ", "can not be read" },
        { "not an object", "[\"1.0.0\"]", "not an object" },
        { "fields not an object", "{ \"type\": \"LaunchShell.Launch.BuildInfo\", \"fields\": [] }", "\"fields\" is an array" },
        { "data asset without fields", "{ \"type\": \"LaunchShell.Launch.BuildInfo\" }", "no \"fields\"" },
        { "internal version as text", "{ \"fields\": { \"gameVersion\": \"1.0.0\", \"internalGameVersion\": \"1\" } }", "\"internalGameVersion\" is the text \"1\"" },
        { "fractional internal version", "{ \"fields\": { \"gameVersion\": \"1.0.0\", \"internalGameVersion\": 1.5 } }", "not a whole number" },
        { "game version as number", "{ \"gameVersion\": 1, \"internalGameVersion\": 1 }", "\"gameVersion\" is the number 1" },
        { "plain resource version as text", "{ \"gameVersion\": \"1.0.0\", \"internalResourceVersion\": \"2\" }", "\"internalResourceVersion\"" },
        { "no game version", "{ \"type\": \"LaunchShell.Launch.BuildInfo\", \"fields\": { \"internalGameVersion\": 1 } }", "game version is not given" },
    };

    [Theory]
    [MemberData(nameof(BadBuildInfos))]
    public void A_bad_build_information_is_refused_with_a_message_and_writes_nothing(string why, string document, string reason)
    {
        var e = Assert.Throws<PackerException>(() => PackWithBuildInfo(System.Text.Encoding.UTF8.GetBytes(document)));

        // The label and the whole message are shown on failure, since the fragment alone would not
        // tell which row went wrong or what the packer said.
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{why}: {e.Message}");
        // SampleBuild does not create the output folders and no earlier pack has run, so a folder
        // found here could only come from the refused run.
        Assert.False(Directory.Exists(m_Build.UpdatePath));
        Assert.False(Directory.Exists(m_Build.PackagedPath));
    }

    /// <summary>
    /// Each row holds a label, a piece of the sample collection and the text that replaces it. For
    /// "asset twice" the configs pattern becomes HotUpdateList.txt, which the Dlls entry already
    /// packs through its folder.
    /// </summary>
    public static TheoryData<string, string, string> BadCollections => new()
    {
        { "missing asset", "\"assets\": [\"Assets/GameMain/Dlls/\"]", "\"assets\": [\"Assets/GameMain/Nope.txt\"]" },
        { "bad name", "\"name\": \"GameMain/Dlls\"", "\"name\": \"../Dlls\"" },
        { "bad variant", "\"variant\": \"en\"", "\"variant\": \"EN/../x\"" },
        { "asset twice", "\"assets\": [\"Assets/GameMain/Configs/*.json\"]", "\"assets\": [\"Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt\"]" },
        { "unknown dependency", "[\"Assets/GameMain/UI/Atlas.png\"]", "[\"Assets/GameMain/UI/Nothing.png\"]" },
        { "escaping source", "\"source\": \"Assets/GameMain/Localization/en/Dictionary.json\"", "\"source\": \"Assets/../../etc/passwd\"" },
        { "malformed", "\"resources\": [", "\"resources\": [[" },
    };

    [Theory]
    [MemberData(nameof(BadCollections))]
    public void A_bad_collection_is_refused_with_a_message_and_writes_nothing(string why, string find, string replace)
    {
        string text = File.ReadAllText(m_Build.CollectionPath);
        // Guards the table against changes in the sample: if the text to find were gone, Replace
        // would change nothing and the collection would stay valid.
        Assert.Contains(find, text);
        File.WriteAllText(m_Build.CollectionPath, text.Replace(find, replace));

        var e = Assert.Throws<PackerException>(() => m_Build.Pack(1));

        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
        Assert.False(Directory.Exists(m_Build.UpdatePath));
        Assert.False(Directory.Exists(m_Build.PackagedPath));
    }

    [Fact]
    public void A_missing_key_is_not_made_unless_asked()
    {
        // A fresh build has no key file, because only packing makes one; turning CreateKey off
        // must then end in an error and not in a new key.
        var options = m_Build.Options(1);
        options.CreateKey = false;
        Assert.Contains("does not exist", Assert.Throws<PackerException>(() => ResourcePacker.Pack(options, TextWriter.Null)).Message);
    }

    /// <summary>
    /// The rows cover no arguments at all, an option that ends the line without its value, a value
    /// that is not a number, and an option the parser does not know.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "required")]
    [InlineData(new[] { "--assets" }, "needs a value")]
    [InlineData(new[] { "--resource-version", "seven" }, "whole number")]
    [InlineData(new[] { "--bogus", "1" }, "Unknown")]
    public void A_wrong_command_line_is_refused(string[] args, string reason)
    {
        // Parse reports a bad command line by returning null and filling the out parameter; it
        // does not throw.
        Assert.Null(PackerOptions.Parse(args, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_command_line_reads_every_option()
    {
        // --create-key and --force-update are switches that take no value, so the argument after
        // each must be read as the next option. Every value differs from the others, so two
        // options stored in each other's place would show up.
        var o = PackerOptions.Parse(new[] { "--assets", "A", "--collection", "C", "--packaged", "P", "--update", "U", "--key", "K",
            "--create-key", "--resource-version", "4", "--game-version", "1.2", "--internal-game-version", "5", "--update-prefix", "http://x",
            "--force-update", "--public-key-out", "pub", "--build-info", "bi" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("A", "C", "P", "U", "K", true, 4, "1.2", 5, "http://x", true, "pub", "bi"),
            (o.AssetsPath, o.CollectionPath, o.PackagedPath, o.UpdatePath, o.KeyPath, o.CreateKey, o.InternalResourceVersion, o.GameVersion,
                o.InternalGameVersion, o.UpdatePrefixUri, o.ForceUpdateGame, o.PublicKeyOutPath, o.BuildInfoPath));
    }
}
