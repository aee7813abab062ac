/*
 * Tests a stage's asset store against real files in a temporary folder. The constructor points the
 * store's root at that folder and swaps the static log sink for one that collects lines in m_Log;
 * Dispose puts the old sink back. Tests write files through m_Files, load them through Store, and
 * check the asset made, the identity of cached objects, or the error text. The tests of unused
 * assets also depend on which references the running code still holds, so their small helper
 * methods must stay separate.
 */
using System.Runtime.CompilerServices;

namespace LaunchShell.Engine.Tests;

public sealed class AssetStoreTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock());
    private readonly TempAssets m_Files = new();
    private readonly List<(EngineLogLevel Level, string Text)> m_Log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the sink that was in
    /// place before the swap.
    /// </summary>
    private readonly Action<EngineLogLevel, string> m_OldSink = EngineLog.Sink;

    public AssetStoreTests()
    {
        m_Stage.Assets.Root = m_Files.Root;
        EngineLog.Sink = (level, text) => m_Log.Add((level, text));
    }

    public void Dispose()
    {
        // The sink goes back first, so lines written while the stage is disposed reach the old
        // sink and not the list.
        EngineLog.Sink = m_OldSink;
        m_Stage.Dispose();
        m_Files.Dispose();
    }

    private AssetStore Store => m_Stage.Assets;

    [Fact]
    public void EachKindLoadsFromItsExtension()
    {
        m_Files.Write("Assets/Dlls/HotUpdate/Game.HotUpdate.dll.bytes", new byte[] { 0x4D, 0x5A, 0, 1 });
        // The content starts with U+FEFF, and the check below expects Text without it.
        m_Files.Write("Assets/Lists/HotUpdateList.txt", "\uFEFF[\"Game.HotUpdate\"]");
        m_Files.Write("Assets/Loc/en.xml", "<Dictionaries/>");
        m_Files.Write("Assets/Misc/readme.md", "unknown kinds are text");
        m_Files.Write("Assets/Configs/Build.asset.json", """{ "type": "ProbeData", "fields": { "gameVersion": "2.0" } }""");
        // Red follows the column and green the row, so swapped axes or flipped rows would change
        // the pixel checked below.
        m_Files.Write("Assets/Images/Dot.png", Png.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255)));
        m_Files.Write("Assets/Sounds/Click.ogg", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S' });
        m_Files.Write("Assets/UI/Panel.template.json", """{ "objects": [ { "name": "Panel" } ] }""");

        var dll = Store.Load<TextAsset>("Assets/Dlls/HotUpdate/Game.HotUpdate.dll.bytes");
        Assert.Equal(new byte[] { 0x4D, 0x5A, 0, 1 }, dll.Bytes);
        // A .bytes file loses only its last extension in Name, so the .dll stays.
        Assert.Equal(("Game.HotUpdate.dll", "Assets/Dlls/HotUpdate/Game.HotUpdate.dll.bytes"), (dll.Name, dll.AssetPath));
        Assert.Equal("[\"Game.HotUpdate\"]", Store.Load<TextAsset>("Assets/Lists/HotUpdateList.txt").Text);
        Assert.Equal("<Dictionaries/>", Store.Load<TextAsset>("Assets/Loc/en.xml").Text);
        Assert.IsType<TextAsset>(Store.Load("Assets/Misc/readme.md"));

        var data = Store.Load<ProbeData>("Assets/Configs/Build.asset.json");
        // A data asset loses the whole .asset.json ending, which leaves "Build".
        Assert.Equal(("2.0", "Build"), (data.gameVersion, data.Name));

        var png = Store.Load<Texture>("Assets/Images/Dot.png");
        Assert.Equal((3, 2), (png.Width, png.Height));
        // Row 1 times width 3 plus column 2 is pixel 5, and at four bytes a pixel its data starts
        // at byte 20.
        int at = (1 * 3 + 2) * 4; // pixel (2, 1), rows top to bottom
        Assert.Equal(new byte[] { 200, 200, 7, 255 }, png.Pixels[at..(at + 4)]);

        Assert.Equal(4, Store.Load<AudioClip>("Assets/Sounds/Click.ogg").Bytes.Length);
        var template = Store.Load<Template>("Assets/UI/Panel.template.json");
        Assert.Equal(("Panel", "Panel"), (template.Name, template.Prototype.Name));
    }

    /// <summary>
    /// Doubled slashes, "." segments and backslashes must all reduce to one key; otherwise the same
    /// file would be loaded as separate objects and LoadedPaths would list it more than once.
    /// </summary>
    [Fact]
    public void LoadsAreCachedByNormalisedPath()
    {
        m_Files.Write("Assets/a/b.txt", "x");
        var first = Store.Load("Assets/a/b.txt");
        Assert.Same(first, Store.Load("Assets//a/./b.txt"));
        Assert.Same(first, Store.Load("Assets\\a\\b.txt"));
        Assert.Equal(new[] { "Assets/a/b.txt" }, Store.LoadedPaths);
        Assert.True(Store.IsLoaded("Assets/a/b.txt"));
    }

    [Fact]
    public void AMissingAssetIsAClearErrorAndTryLoadSaysFalseQuietly()
    {
        var e = Assert.Throws<AssetException>(() => Store.Load("Assets/Nope/None.txt"));
        Assert.Equal("Assets/Nope/None.txt", e.AssetPath);
        Assert.Contains("Asset 'Assets/Nope/None.txt' does not exist", e.Message);
        Assert.False(Store.Exists("Assets/Nope/None.txt"));
        Assert.False(Store.TryLoad("Assets/Nope/None.txt", out var none));
        Assert.Null(none);
        // A file that is simply absent logs nothing, while TryLoad on one that exists with the
        // wrong type logs a warning, as the next test checks.
        Assert.Empty(m_Log);
    }

    [Fact]
    public void ABrokenOrMismatchedAssetFailsLoadAndTryLoadLogsWhy()
    {
        m_Files.Write("Assets/Images/Broken.png", new byte[] { 1, 2, 3, 4 });
        m_Files.Write("Assets/Texts/Plain.txt", "text");
        Assert.Contains("is not a PNG or JPEG image", Assert.Throws<AssetException>(() => Store.Load("Assets/Images/Broken.png")).Message);
        Assert.Contains("is a TextAsset, not a Texture", Assert.Throws<AssetException>(() => Store.Load<Texture>("Assets/Texts/Plain.txt")).Message);
        Assert.False(Store.TryLoad<Texture>("Assets/Texts/Plain.txt", out _));
        Assert.Contains(m_Log, l => l.Level == EngineLogLevel.Warning && l.Text.Contains("Assets/Texts/Plain.txt"));
        // The refused Texture requests must not spoil the path: the same file still loads under
        // its real type.
        Assert.True(Store.TryLoad<TextAsset>("Assets/Texts/Plain.txt", out var ok));
        Assert.Equal("text", ok.Text);
    }

    /// <summary>
    /// In "Assets/../../outside.txt" the first ".." cancels "Assets" and the second would climb
    /// above the root. "./" has nothing left once its "." is dropped, so it counts as empty.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt", "'..' would leave the asset root")]
    [InlineData("Assets/../../outside.txt", "'..' would leave the asset root")]
    [InlineData("Assets\\..\\..\\outside.txt", "'..' would leave the asset root")]
    [InlineData("/etc/passwd", "must be relative")]
    [InlineData("C:/Windows/win.ini", "must be relative")]
    [InlineData("", "empty")]
    [InlineData("./", "empty")]
    public void PathsLeavingTheRootAreRefused(string path, string problem)
    {
        // The file really exists beside the root, so the ".." cases that lead to it are refused
        // for their path and not for a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(m_Files.Root)!, "outside.txt"), "secret");
        var e = Assert.Throws<AssetException>(() => Store.Load(path));
        Assert.Contains(problem, e.Message);
        // Exists throws for such a path instead of answering false, unlike for a well-formed path
        // with no file.
        Assert.Throws<AssetException>(() => Store.Exists(path));
        Assert.Throws<AssetException>(() => Store.ReadBytes(path));
    }

    [Fact]
    public void TheRootFollowsTheDataFolderUntilSet()
    {
        // A stage of its own is needed because the constructor has already set Root on m_Stage.
        using var stage = new Stage(new ManualClock());
        stage.Environment.AppFolder = m_Files.Root;
        m_Files.Write("Assets/x.txt", "y");
        Assert.Equal("y", stage.Assets.Load<TextAsset>("Assets/x.txt").Text);
        Assert.Equal(Path.Combine(m_Files.Root, "Assets", "x.txt"), stage.Assets.GetFullPath("Assets/x.txt"));
    }

    /// <summary>
    /// Without inlining, the loaded reference lives only in this method's frame. Inlined, it could
    /// linger in the calling test and make the asset look held.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LoadAndDrop(string path) => Store.Load(path);

    /// <summary>
    /// Kept out of line for the same reason. Parsing the scene fills the Holder's textAsset field,
    /// which loads byField.txt and keeps it referenced from the stage.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LoadHolderScene() => m_Stage.LoadScene(SceneDocument.Parse("""
        { "objects": [ { "name": "h", "components": [ { "type": "Holder", "fields": { "textAsset": { "asset": "Assets/byField.txt" } } } ] } ] }
        """, "holder.json"));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DestroyHolder() => SceneObject.Destroy(m_Stage.Find("h"));

    [Fact]
    public void ReleaseUnusedDropsOnlyWhatNothingHolds()
    {
        m_Files.Write("Assets/held.txt", "held");
        m_Files.Write("Assets/dropped.txt", "dropped");
        m_Files.Write("Assets/byField.txt", "by a field");
        var held = Store.Load<TextAsset>("Assets/held.txt");
        LoadAndDrop("Assets/dropped.txt");
        LoadHolderScene();

        // Three assets are loaded: one is held by the local variable, one by the Holder's field,
        // and only dropped.txt by nothing, hence 1.
        Assert.Equal(1, Store.ReleaseUnused());
        Assert.Equal(new[] { "Assets/byField.txt", "Assets/held.txt" }, Store.LoadedPaths.Order());
        Assert.Same(held, Store.Load("Assets/held.txt"));
        Assert.True(held.IsAlive);

        DestroyHolder();
        m_Stage.RunFrame();
        Assert.Equal(1, Store.ReleaseUnused()); // its holder is gone from the stage
        Assert.Equal(new[] { "Assets/held.txt" }, Store.LoadedPaths);
        // The runtime may treat a local as dead after its last use. This call keeps the asset
        // reachable through the second release, which might otherwise drop held.txt too and return
        // 2.
        GC.KeepAlive(held);
    }

    [Fact]
    public void ReleasingAnAssetMakesItAbsentForItsHoldersAndTheNextLoadReadsAgain()
    {
        m_Files.Write("Assets/t.txt", "one");
        var first = Store.Load<TextAsset>("Assets/t.txt");
        Assert.True(Store.Release("Assets/t.txt"));
        Assert.False(first.IsPresent());
        // The first release emptied the entry, so a second one finds nothing and returns false.
        Assert.False(Store.Release("Assets/t.txt"));
        // New content under the same path shows that the next load reads the file and does not
        // return an old copy.
        m_Files.Write("Assets/t.txt", "two");
        var second = Store.Load<TextAsset>("Assets/t.txt");
        Assert.NotSame(first, second);
        Assert.Equal("two", second.Text);

        // No frame runs before the next load, so destroying an asset must remove it from the cache
        // at once.
        SceneObject.Destroy(second); // releasing through the engine works the same
        Assert.Equal("two", Store.Load<TextAsset>("Assets/t.txt").Text);
        Assert.NotSame(second, Store.Load("Assets/t.txt"));
    }

    [Fact]
    public void DecodeMakesAnAssetFromBytesWithoutCachingIt()
    {
        // No such file is written: the path only selects the kind by its extension and becomes
        // AssetPath.
        var asset = Store.Decode("Assets/Packed/List.txt", "[1]"u8.ToArray());
        Assert.Equal(("[1]", "Assets/Packed/List.txt"), (((TextAsset)asset).Text, asset.AssetPath));
        Assert.False(Store.IsLoaded("Assets/Packed/List.txt"));
    }

    [Fact]
    public void ADataAssetThatRefersToItselfIsRefused()
    {
        // The notes field names the very file being loaded. The load has to notice this while
        // still in progress, or it would recurse without end.
        m_Files.Write("Assets/Loop.asset.json", """{ "type": "ProbeData", "fields": { "notes": { "asset": "Assets/Loop.asset.json" } } }""");
        var e = Assert.Throws<SceneDocumentException>(() => Store.Load("Assets/Loop.asset.json"));
        Assert.Contains("refers back to itself", e.Message);
    }

    /// <summary>
    /// Each row gives the JSON, the path of the faulty place and part of the problem text. A
    /// missing "type" has no place of its own and is reported at the root "$", as is the last row,
    /// whose JSON breaks off inside the object.
    /// </summary>
    [Theory]
    [InlineData("""{ "fields": {} }""", "$", "no \"type\"")]
    [InlineData("""{ "type": "Holder" }""", "$.type", "not a data asset type")]
    [InlineData("""{ "type": "ProbeData", "fields": { "nope": 1 } }""", "$.fields.nope", "ProbeData has no field")]
    [InlineData("""{ "type": "ProbeData", "extra": 1 }""", "$.extra", "unknown key 'extra'")]
    [InlineData("""{ "type": "ProbeData", """, "$", "not valid JSON")]
    public void ABadDataAssetNamesItsPlace(string json, string jsonPath, string problem)
    {
        m_Files.Write("Assets/Bad.asset.json", json);
        var e = Assert.Throws<SceneDocumentException>(() => Store.Load("Assets/Bad.asset.json"));
        Assert.Equal(("Assets/Bad.asset.json", jsonPath), (e.File, e.JsonPath));
        Assert.Contains(problem, e.Problem);
    }
}
