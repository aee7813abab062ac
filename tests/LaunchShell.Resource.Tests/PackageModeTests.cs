/*
 * Runs the resource manager in package mode over a real packed folder and checks what a caller
 * sees: assets, statuses, callbacks and counts. The constructor packs the sample project before
 * each test; Initialised then wraps it in a ResourceHarness, picks a variant and steps frames
 * until initialisation completes. Tests load through the harness, which turns the load callbacks
 * into one LoadOutcome. Two tests build the harness themselves, because they look at the state
 * before initialisation or after a failed one.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Resource.Tests;

/// <summary>Package mode reads the packaged folder in place: initialisation, asset loading, dependencies, variants, unloading.</summary>
public sealed class PackageModeTests : IDisposable
{
    private readonly SampleBuild m_Build = new();

    /// <summary>
    /// Packing has to come before a harness is built, because the harness reads the build's public
    /// key once, in its constructor, and Pack is what sets that key.
    /// </summary>
    public PackageModeTests() { m_Build.Pack(resourceVersion: 4); }

    public void Dispose() => m_Build.Dispose();

    /// <summary>
    /// Returns a harness that is ready to load; the caller disposes it. The variant is set before
    /// InitResources so that it is already in force when initialisation completes.
    /// </summary>
    private ResourceHarness Initialised(string variant = "en")
    {
        var h = new ResourceHarness(m_Build, ResourceMode.Package);
        h.Resource.SetCurrentVariant(variant);
        bool done = false;
        // A failed initialisation throws with the manager's own message, which says more than the
        // bare assertion on the next line.
        h.Resource.InitResources(() => done = true, error => throw new Xunit.Sdk.XunitException(error));
        Assert.True(h.Run(() => done));
        return h;
    }

    [Fact]
    public void Assets_load_from_the_packaged_folder_without_touching_the_read_write_folder()
    {
        using var h = Initialised();
        Assert.Equal(4, h.Resource.InternalResourceVersion);

        var list = h.Load(SampleBuild.HotUpdateList, typeof(TextAsset));
        var dll = h.Load(SampleBuild.HotUpdateDll);

        Assert.Equal("[\"Game.HotUpdate\"]", Assert.IsType<TextAsset>(list.Asset).Text);
        Assert.Equal(SampleBuild.DllBytes, Assert.IsType<TextAsset>(dll.Asset).Bytes);
        Assert.Equal(SampleBuild.HotUpdateList, ((TextAsset)list.Asset!).AssetPath);
        // EnumerateFileSystemEntries throws for a folder that does not exist, so this line needs
        // the read-write folder to be there as well as to be empty.
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_Build.ReadWritePath));
        Assert.False(h.OffMainThread);
    }

    [Fact]
    public void A_dependency_loads_first_and_is_reported_then_released_with_its_dependent()
    {
        using var h = Initialised();

        var form = h.Load(SampleBuild.Form);

        Assert.IsType<TextAsset>(form.Asset);
        // The form lists one dependency, so a single report is expected, counted as 1 of 1.
        Assert.Equal(new[] { $"{SampleBuild.Atlas} 1/1" }, form.Dependencies);
        Assert.Equal(new[] { 0.5f, 1f }, form.Progress);
        Assert.Equal(AssetAvailability.Loaded, h.Resource.HasAsset(SampleBuild.Atlas));
        // The form is packed in GameMain/UI and the atlas in GameMain/Atlas, so one requested
        // asset gives two loaded assets in two loaded resources.
        Assert.Equal((2, 2), (h.Resource.LoadedAssetCount, h.Resource.LoadedResourceCount));

        // Only the form is unloaded by hand. The zero counts below therefore show that the atlas
        // and both resources go with it.
        h.Resource.UnloadAsset(form.Asset!);

        Assert.Equal((0, 0), (h.Resource.LoadedAssetCount, h.Resource.LoadedResourceCount));
        Assert.False(((TextAsset)form.Asset!).IsAlive);
    }

    [Fact]
    public void The_same_asset_loaded_twice_is_one_object_released_by_the_last_unload()
    {
        using var h = Initialised();
        var first = h.Load(SampleBuild.Atlas);
        var second = h.Load(SampleBuild.Atlas);
        var texture = Assert.IsType<Texture>(first.Asset);
        Assert.Same(first.Asset, second.Asset);
        // The size comes from SampleBuild, which writes the atlas as a 4 by 2 image.
        Assert.Equal((4, 2), (texture.Width, texture.Height));

        // Two loads need two unloads: after the first the texture is still alive, after the second
        // it is not.
        h.Resource.UnloadAsset(texture);
        Assert.True(texture.IsAlive);
        h.Resource.UnloadAsset(texture);
        Assert.False(texture.IsAlive);
    }

    /// <summary>
    /// Both variants pack the same asset name from different source files, so only the current
    /// variant can decide which text comes back.
    /// </summary>
    [Theory]
    [InlineData("en", "Hello")]
    [InlineData("zh-cn", "你好")]
    public void The_current_variant_picks_the_resource_of_an_asset(string variant, string expected)
    {
        using var h = Initialised(variant);
        Assert.Contains(expected, Assert.IsType<TextAsset>(h.Load(SampleBuild.Dictionary).Asset).Text);
    }

    /// <summary>
    /// The second name is the atlas path with one letter added, so a lookup that matched on a
    /// prefix would fail here.
    /// </summary>
    [Theory]
    [InlineData("Assets/GameMain/Nothing.txt", AssetLoadStatus.NotExist)]
    [InlineData(SampleBuild.Atlas + "x", AssetLoadStatus.NotExist)]
    public void Loading_an_asset_that_does_not_exist_fails_with_the_not_exist_status(string assetName, AssetLoadStatus status)
    {
        using var h = Initialised();
        Assert.Equal(AssetAvailability.NotExist, h.Resource.HasAsset(assetName));
        var outcome = h.Load(assetName);
        Assert.Null(outcome.Asset);
        Assert.Equal(status, outcome.Status);
        Assert.Contains("not exist", outcome.Error);
    }

    [Fact]
    public void Asking_for_a_type_the_asset_is_not_fails_with_the_type_status()
    {
        using var h = Initialised();
        var outcome = h.Load(SampleBuild.Settings, typeof(Texture));
        Assert.Equal(AssetLoadStatus.TypeError, outcome.Status);
    }

    [Theory]
    [InlineData("")]
    [InlineData("GameMain/Settings.json")]
    [InlineData("Assets/../secret.txt")]
    public void A_refused_asset_name_logs_an_error_and_fails_its_load_in_the_next_update(string assetName)
    {
        // Declared before the harness and so disposed after it, which keeps the capture open while
        // the harness shuts down.
        using var log = new LogCapture();
        using var h = Initialised();
        var failures = new List<string>();
        int successes = 0;
        // Calls the manager directly, since the harness's Load steps frames and could not show
        // that the failure is held back until after the call returns.
        h.Resource.LoadAsset(assetName, null, 0, new AssetLoadCallbacks((_, _, _, _) => successes++,
            (name, status, error, data) => failures.Add($"{name}|{status}|{error}|{data}")), "mine");
        Assert.Empty(failures);
        Assert.True(log.Has(EngineLogLevel.Error, "is invalid"));

        h.Stage.RunFrames(1);
        Assert.Equal([$"{assetName}|NotExist|Asset name '{assetName}' is invalid: an asset name is a path under \"Assets/\" with no empty, \".\" or \"..\" part, back slash, colon or control character.|mine"], failures);
        // Five more frames give a repeated callback the chance to show itself; the count must stay
        // at one.
        h.Stage.RunFrames(5);
        Assert.Single(failures);
        Assert.Equal(0, successes);
        Assert.Equal(0, h.Resource.LoadingAssetCount);
    }

    [Fact]
    public void A_damaged_packaged_resource_fails_its_loads_with_the_asset_status()
    {
        using var h = Initialised();
        var resource = h.Resource.VersionList!.FindResource("GameMain/Configs")!;
        // The file name is built from the resource's full name and hash code, both taken from the
        // version list the manager has already read.
        string path = Path.Combine(m_Build.PackagedPath, ResourceNames.RemoteFileName(resource.FullName, resource.HashCode));
        var bytes = File.ReadAllBytes(path);
        // Inverts every bit of the third byte from the end. The length stays the same, so the
        // damage can only be noticed from the content.
        bytes[^3] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture();

        var outcome = h.Load(SampleBuild.Settings);

        Assert.Equal(AssetLoadStatus.AssetError, outcome.Status);
        Assert.True(log.Has(EngineLogLevel.Error, "GameMain/Configs"));
    }

    [Fact]
    public void Loads_before_initialisation_are_not_ready()
    {
        using var h = new ResourceHarness(m_Build, ResourceMode.Package);
        Assert.Equal(AssetAvailability.NotReady, h.Resource.HasAsset(SampleBuild.Settings));
        Assert.Equal(AssetLoadStatus.NotReady, h.Load(SampleBuild.Settings).Status);
    }

    [Fact]
    public void Initialisation_with_a_wrong_public_key_fails_with_a_clear_error()
    {
        // A new key pair on the same curve: the key is well formed, but the packed version list
        // was not signed with it.
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        using var h = new ResourceHarness(m_Build, ResourceMode.Package, VersionListKeys.ExportPublicKeyPem(other));
        string? error = null;
        // Both callbacks write to the same variable, so an unexpected success ends the wait too
        // and then fails the check for "signature" with the text "completed".
        h.Resource.InitResources(() => error = "completed", e => error = e);
        Assert.True(h.Run(() => error is not null));
        Assert.Contains("signature", error);
        Assert.Equal(AssetAvailability.NotReady, h.Resource.HasAsset(SampleBuild.Settings));
    }
}
