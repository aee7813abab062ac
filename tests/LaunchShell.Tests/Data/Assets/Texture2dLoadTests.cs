/*
 * Drives the texture test behaviour by key presses on a stage and checks which textures live,
 * which are freed, how often a cleanup is counted and what the engine log says. The constructor
 * points the environment at a temporary folder, and a test then places an image there if it needs
 * one, loads the scene, presses keys and reads the pictures back. The platform has to be set
 * before the scene is loaded. S loads the image, Q, W and E empty the pictures, and A loads it
 * with a delayed cleanup.
 */
using LaunchShell.Data.Assets;
using LaunchShell.Engine;
using LaunchShell.Tests.Interface.Forms;
using LaunchShell.Tests.Interface.UI;

namespace LaunchShell.Tests.Data.Assets;

/// <summary>The texture test scene as shipped: its five keys over three pictures, with a test image in a folder of the test's own.</summary>
public sealed class Texture2dLoadTests : UiFixture
{
    private const string Scene = "Assets/Scenes/TextureTest.scene.json";
    /// <summary>
    /// Holds the path of the picture, not its content; the tests read the bytes from it.
    /// </summary>
    private static readonly string ImageBytes = RepoAssets.File("Assets/GameMain/Splash/arm.png");

    /// <summary>
    /// The test framework makes a new instance for each case, so no case sees an image that another
    /// one placed.
    /// </summary>
    private readonly string m_AppFolder = Directory.CreateTempSubdirectory("launchshell-texture-").FullName;

    public Texture2dLoadTests()
    {
        // Images are looked for below the temporary folder, while the asset root stays on the
        // app's own assets so that the shipped scene can be loaded.
        Stage.Environment.AppFolder = m_AppFolder;
        Stage.Environment.UserDataFolder = Path.Combine(m_AppFolder, "user");
        Stage.Environment.Platform = AppPlatform.LinuxDesktop;
        Stage.Assets.Root = RepoAssets.AppFolder;
    }

    public override void Dispose()
    {
        // The stage's fixture goes first, while the folder its environment names still exists.
        // Deletion is recursive because the tests write nested folders.
        base.Dispose();
        Directory.Delete(m_AppFolder, recursive: true);
    }

    /// <summary>
    /// Must agree with the path that the desktop cases of the first theory expect, or the tests
    /// that place an image here would load nothing.
    /// </summary>
    private static string DesktopImage(string appFolder)
        => Path.Combine(appFolder, "GameSprite", "SaveSprite", "5ca3d423-9e0f-49ad-9171-a159060a2e45.png");

    private Texture2dLoad Behaviour => Find<Texture2dLoad>("Texture Test");

    /// <summary>
    /// Read anew from the behaviour at each use, so a texture seen here is the current one. Keep a
    /// copy of the textures before a press that replaces them.
    /// </summary>
    private FlatImage[] Pictures => Behaviour.Image.Select(i => i!).ToArray();

    private void PlaceImage(string path, byte[]? bytes = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes ?? File.ReadAllBytes(ImageBytes));
    }

    /// <summary>
    /// All keys are tapped before a single frame runs, so keys given together arrive in the same
    /// frame. Each call costs two frames, which the delay test counts on.
    /// </summary>
    private void Press(params Key[] keys)
    {
        foreach (var key in keys) Stage.Input.Tap(key);
        Stage.RunFrame();
        Stage.RunFrame(); // the keys come up again, so the next press is a new one
    }

    private void LoadScene()
    {
        Stage.LoadScene(Scene);
        Stage.RunFrame();
    }

    [Theory]
    [InlineData(AppPlatform.LinuxDesktop, false)]
    [InlineData(AppPlatform.WindowsEditor, false)]
    [InlineData(AppPlatform.Android, true)]
    [InlineData(AppPlatform.IPhone, true)]
    public void TheImageIsLookedForInTheDeviceFolderJoinedWithThePlatformsSeparator(AppPlatform platform, bool persistent)
    {
        Stage.Environment.Platform = platform;
        LoadScene();
        // No image is placed, so the warning reveals the exact path that was tried. On Android
        // that is the user folder plus SaveSprite and the file name, without the GameSprite level.
        Press(Key.S);

        var folder = persistent ? Stage.Environment.UserDataFolder : Path.Combine(m_AppFolder, "GameSprite");
        var expected = Path.Combine(folder, "SaveSprite", "5ca3d423-9e0f-49ad-9171-a159060a2e45.png");
        var warnings = EngineLines.Where(l => l.Level == EngineLogLevel.Warning).Select(l => l.Text).ToList();
        // One warning for each of the three pictures; comparing the whole list also fails on a
        // warning too many.
        Assert.Equal(Enumerable.Repeat("Cannot find image file: " + expected, 3), warnings);
        Assert.All(Pictures, p => Assert.Null(p.Texture));
    }

    [Fact]
    public void SLoadsTheImageOncePerPictureAndAReloadFreesTheTexturesItReplaces()
    {
        PlaceImage(DesktopImage(m_AppFolder));
        LoadScene();

        Press(Key.S);
        // Taken before the second press, which puts other textures in the pictures and leaves no
        // other way to reach these.
        var first = Pictures.Select(p => p.Texture!).ToArray();
        var decoded = Texture.Decode(File.ReadAllBytes(ImageBytes))!;
        Assert.All(first, t => Assert.Equal((decoded.Width, decoded.Height), (t.Width, t.Height)));
        // Three separate textures for the same file, so freeing one picture's texture can't empty
        // another picture.
        Assert.Equal(3, first.Distinct().Count());

        Press(Key.S);
        Assert.All(first, t => Assert.False(t.IsAlive));
        Assert.All(Pictures, p => Assert.True(p.Texture!.IsAlive));
        // Replaced textures are freed by the reload itself, without counting a cleanup.
        Assert.Equal(0, Behaviour.Cleanups);

        var sprite = Behaviour.TextureConvert(Pictures[0].Texture!);
        Assert.Equal(new RectangleF(0, 0, decoded.Width, decoded.Height), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    [Fact]
    public void ATextureTheSceneGaveAPictureIsNotItsToFree()
    {
        PlaceImage(DesktopImage(m_AppFolder));
        LoadScene();
        // One pixel of four bytes, put in by the test and not loaded by the behaviour. It must
        // outlive both the S that replaces it and the E that clears the pictures.
        var given = new Texture(1, 1, new byte[4]);
        Pictures[0].Texture = given;

        Press(Key.S);
        Assert.True(given.IsAlive);
        Press(Key.E);
        Assert.True(given.IsAlive);
    }

    [Fact]
    public void AReleasesUnusedAssetsATenthOfASecondLater()
    {
        PlaceImage(DesktopImage(m_AppFolder));
        LoadScene();

        // A tenth of a second is six frames of 1/60 s. The press runs two and the next three make
        // five, so nothing is counted yet; three more pass the sixth. The last thirty show that
        // the cleanup doesn't repeat.
        Press(Key.A);
        Assert.All(Pictures, p => Assert.NotNull(p.Texture));
        Assert.Equal(0, Behaviour.Cleanups);
        Stage.RunFrames(3); // 5/60 s after the press
        Assert.Equal(0, Behaviour.Cleanups);
        Stage.RunFrames(3);
        Assert.Equal(1, Behaviour.Cleanups);
        Stage.RunFrames(30);
        Assert.Equal(1, Behaviour.Cleanups);
    }

    /// <summary>
    /// The three keys leave the pictures in the same state and differ only in the cleanups they
    /// count.
    /// </summary>
    [Theory]
    [InlineData(Key.Q, 0)]
    [InlineData(Key.W, 3)] // once per textured picture
    [InlineData(Key.E, 1)] // once, whatever the number of pictures
    public void QAndWDestroyTheTexturesAndEClearsThemNoPictureKeepsADestroyedOne(Key key, int cleanups)
    {
        PlaceImage(DesktopImage(m_AppFolder));
        LoadScene();
        Press(Key.S);
        var loaded = Pictures.Select(p => p.Texture!).ToArray();

        Press(key);
        Assert.All(loaded, t => Assert.False(t.IsAlive));
        Assert.All(Pictures, p => Assert.Null(p.Texture));
        Assert.Equal(cleanups, Behaviour.Cleanups);
    }

    [Fact]
    public void WCountsOnlyPicturesThatHaveATextureAndQThenEStillClearsOnce()
    {
        PlaceImage(DesktopImage(m_AppFolder));
        LoadScene();
        Press(Key.S);
        // Leaves two textured pictures, so W counts 2 instead of 3. After the reload Q adds none,
        // and E adds one although no texture is left: 2 + 0 + 1 = 3.
        Pictures[1].Texture = null;

        Press(Key.W);
        Assert.Equal(2, Behaviour.Cleanups);

        Press(Key.S);
        Press(Key.Q);
        Press(Key.E);
        Assert.Equal(3, Behaviour.Cleanups);
        Assert.All(Pictures, p => Assert.Null(p.Texture));
    }

    [Fact]
    public void KeysOfOneFrameRunInTheirOrder()
    {
        PlaceImage(DesktopImage(m_AppFolder));
        LoadScene();
        Press(Key.E, Key.S); // S first, then E clears what it loaded
        // Had E run first, S would have left three textures here. The order the keys are passed in
        // doesn't matter.
        Assert.All(Pictures, p => Assert.Null(p.Texture));
        Assert.Equal(1, Behaviour.Cleanups);
    }

    [Fact]
    public void AnUndecodableFileIsAnErrorAndLeavesThePictureEmpty()
    {
        // The file exists, so this is an error about decoding and not the warning for a missing
        // file; it comes once per picture.
        PlaceImage(DesktopImage(m_AppFolder), "not a picture"u8.ToArray());
        LoadScene();
        Press(Key.S);
        Assert.Equal(3, EngineLines.Count(l => l.Level == EngineLogLevel.Error && l.Text.StartsWith("Cannot decode image file", StringComparison.Ordinal)));
        Assert.All(Pictures, p => Assert.Null(p.Texture));
    }

    /// <summary>
    /// Both kinds of separator are tried, one of them leading. A refusal is a null result with a
    /// warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData("..\\..\\secret.png")]
    [InlineData("/../../secret.png")]
    public void APathOutOfTheDeviceFolderIsRefused(string path)
    {
        PlaceImage(Path.Combine(m_AppFolder, "secret.png"));
        LoadScene();
        Assert.Null(Behaviour.TryLoadSprite(path));
        Assert.Contains(EngineLines, l => l.Level == EngineLogLevel.Warning && l.Text.Contains("is refused", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedStartScenesDoNotCarryTheTextureTest()
    {
        var scenes = Directory.GetFiles(RepoAssets.File("Assets/Scenes"), "Launch*.scene.json");
        // Without this the check below would pass on an empty list, for example after the scenes
        // were renamed.
        Assert.NotEmpty(scenes);
        Assert.All(scenes, s => Assert.DoesNotContain("Texture2dLoad", File.ReadAllText(s)));
    }
}
