/*
 * Runs the loader's LoadMetadata directly, in editor resource mode and without procedures, so no
 * test here needs Pack. Each test writes images, builds the scene, subscribes a LoadRecorder
 * before the first request and then steps frames until the expected number of events has arrived.
 * The result code is read from the recorded line and the reason from the error log.
 */
using System.Runtime.Loader;
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Services.Metadata;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>Metadata images go to the metadata runtime and come back as events with its result code.</summary>
public sealed class MetadataLoadTests : HotUpdateFixture
{
    /// <summary>
    /// The file of an assembly this process already runs, so the image is valid and its name has a
    /// match.
    /// </summary>
    private static byte[] ShippedImage => File.ReadAllBytes(typeof(Stage).Assembly.Location);

    private static byte[] Image(string kind)
    {
        switch (kind)
        {
            case "shipped": return ShippedImage;
            case "garbage": return "MZ but nothing else"u8.ToArray();
            // The image is well formed but is never loaded, so no assembly of that name exists in
            // the process: code 3, not 1.
            case "unknown assembly": return TestAssemblies.Plain(TestAssemblies.UniqueName("Metadata.Unknown"));
            case "hot-update assembly":
                var name = TestAssemblies.UniqueName("Metadata.HotUpdate");
                var image = TestAssemblies.Plain(name);
                // Loading it from a stream makes the name known while the assembly is not one that
                // shipped with the application. That is what separates code 4 from code 3.
                AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(image));
                return image;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>
    /// Kind of image, expected code, and the code's name as the error line prints it; null means no
    /// error line is expected.
    /// </summary>
    public static TheoryData<string, int, string?> Codes => new()
    {
        { "shipped", 0, null },
        { "garbage", 1, "NotAnImage" },
        { "not a text asset", 1, "NotAnImage" },
        { "unknown assembly", 3, "NoMatchingAheadOfTimeAssembly" },
        { "hot-update assembly", 4, "AheadOfTimeAssemblyOnly" },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void EachImageIsReportedWithTheRuntimesCode(string kind, int code, string? codeName)
    {
        const string dll = "Image.dll";
        // The odd-asset case writes a valid image on purpose, so that code 1 can only come from
        // the decoder handing over something that is not a text asset.
        WriteMetadata(dll, Image(kind == "not a text asset" ? "shipped" : kind));
        Build(new SceneSetup { EditorResourceMode = true });
        if (kind == "not a text asset") DecodeWith(new OddAssetDecoder(Stage.Assets, MetadataDir + dll + ".bytes"));
        var events = new LoadRecorder();
        var owner = new object();

        Loader.LoadMetadata(dll, owner);

        Assert.True(Run(() => events.Lines.Count == 1));
        Assert.Equal($"meta {dll} {code}", events.Lines[0]);
        Assert.Same(owner, events.UserData[0]);
        // Compares the complete set of error lines, so a successful load must log none and a
        // refused one exactly one.
        Assert.Equal(codeName is null ? Array.Empty<string>() : new[] { $"Failed to load metadata {MetadataDir}{dll}.bytes with error: {codeName}" },
            Lines(LogLevel.Error));
    }

    [Fact]
    public void AnImageThatFailsToLoadIsCodeThree()
    {
        Build(new SceneSetup { EditorResourceMode = true });
        var events = new LoadRecorder();

        Loader.LoadMetadata("Missing.dll", null);

        Assert.True(Run(() => events.Lines.Count == 1));
        Assert.Equal("meta Missing.dll 3", events.Lines[0]);
        // Code 3 also stands for an image without a matching assembly, so the log line is what
        // shows that here the load itself failed.
        var line = Assert.Single(Lines(LogLevel.Error));
        Assert.StartsWith($"Load {MetadataDir}Missing.dll.bytes failed with error: ", line);
    }

    [Theory]
    [InlineData("SuperSet", ImageMatchMode.SuperSet)]
    [InlineData("Consistent", ImageMatchMode.Consistent)]
    public void TheScenesModeGoesWithEveryImage_AndASecondImageOfTheSameAssemblyIsRefused(string sceneMode, ImageMatchMode expected)
    {
        WriteMetadata("LaunchShell.Engine.dll", ShippedImage);
        // Same bytes under another file name: the refusal goes by the assembly inside the image,
        // not by the name of the file.
        WriteMetadata("Again.dll", ShippedImage);
        Build(new SceneSetup { EditorResourceMode = true, HomologousImageMode = sceneMode });
        var events = new LoadRecorder();

        Loader.LoadMetadata("LaunchShell.Engine.dll", null);
        // Waiting here fixes which image is first; with both under way at once, either could be
        // the one refused.
        Assert.True(Run(() => events.Lines.Count == 1));
        Loader.LoadMetadata("Again.dll", null);
        Assert.True(Run(() => events.Lines.Count == 2));

        Assert.Equal(new[] { "meta LaunchShell.Engine.dll 0", "meta Again.dll 5" }, events.Lines);
        // Single also proves that the refused image left no second entry behind.
        Assert.Equal(expected, Assert.Single(MetadataImageRuntime.Images).Mode);
        Assert.Equal(new[] { $"Failed to load metadata {MetadataDir}Again.dll.bytes with error: AlreadyLoaded" }, Lines(LogLevel.Error));
    }

    [Fact]
    public void ManyImagesGoOutAtOnce()
    {
        foreach (var n in new[] { "A", "B", "C" }) WriteMetadata(n + ".dll", "not an image"u8.ToArray());
        Build(new SceneSetup { EditorResourceMode = true });
        var events = new LoadRecorder();

        // All three are requested before any frame runs, so none waits for the result of another.
        foreach (var n in new[] { "A", "B", "C" }) Loader.LoadMetadata(n + ".dll", null);

        Assert.True(Run(() => events.Lines.Count == 3));
        // Sorted before comparing, because the order in which the reads complete is not fixed.
        Assert.Equal(new[] { "meta A.dll 1", "meta B.dll 1", "meta C.dll 1" }, events.Lines.Order());
    }
}
