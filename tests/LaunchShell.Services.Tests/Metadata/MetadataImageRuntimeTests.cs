/*
 * Feeds assembly images to MetadataImageRuntime and checks the result code and what it has
 * registered afterwards. Images come from the shipped services assembly, from ImageBuilder
 * lookalikes of it, or from bytes that are no image at all. The runtime keeps its images in static
 * state, so each test resets it before and after. Assemblies loaded into the default context are
 * not undone by that reset.
 */
using System.Runtime.Loader;
using LaunchShell.Services.Ads;
using LaunchShell.Services.Metadata;

namespace LaunchShell.Services.Tests.Metadata;

public sealed class MetadataImageRuntimeTests : IDisposable
{
    private const string FromBytesName = "Metadata.Tests.FromBytes";
    /// <summary>
    /// Built and loaded once per process, on first use. Two cases need these bytes, and a second
    /// build would have another module version id under the same name, which the default load
    /// context does not accept beside the first.
    /// </summary>
    private static readonly Lazy<byte[]> s_FromBytes = new(() =>
    {
        var bytes = ImageBuilder.Build(FromBytesName, new[] { "Game.Model" });
        AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(bytes));
        return bytes;
    });

    public MetadataImageRuntimeTests() => MetadataImageRuntime.Reset();

    public void Dispose() => MetadataImageRuntime.Reset();

    /// <summary>An assembly shipped with the tests and loaded from its file: an ahead-of-time compiled one to the runtime.</summary>
    private static System.Reflection.Assembly Shipped => typeof(AdService).Assembly;

    /// <summary>
    /// Cases name an image by a string, so its bytes are only made when the case runs. The
    /// lookalikes take the shipped assembly's name and vary its type list: one type added, one left
    /// out, or the same list with symbols embedded. An unlisted kind throws.
    /// </summary>
    private static byte[] Image(string kind)
    {
        var shippedTypes = ImageBuilder.TypeNamesOf(Shipped);
        string name = Shipped.GetName().Name!;
        return kind switch
        {
            "shipped file" => File.ReadAllBytes(Shipped.Location),
            "truncated file" => File.ReadAllBytes(Shipped.Location)[..600],
            "empty" => Array.Empty<byte>(),
            "text" => "[\"Game.HotUpdate.dll\"]"u8.ToArray(),
            "zeros" => new byte[4096],
            "bare module" => ImageBuilder.Build(null, new[] { "Game.Model" }),
            "unknown assembly" => ImageBuilder.Build("No.Such.Assembly", new[] { "Game.Model" }),
            "superset rebuild" => ImageBuilder.Build(name, shippedTypes.Append("Extra.Type")),
            "rebuild missing a type" => ImageBuilder.Build(name, shippedTypes.Where(t => t != typeof(ImageMatchMode).FullName)),
            "superset with readable symbols" => ImageBuilder.Build(name, shippedTypes, ImageBuilder.Symbols.Readable),
            "superset with damaged symbols" => ImageBuilder.Build(name, shippedTypes, ImageBuilder.Symbols.Damaged),
            "loaded from bytes" => s_FromBytes.Value,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
    }

    /// <summary>
    /// The mode is a plain int so that 2 and -1, which are no valid modes, can be passed too. The
    /// shipped file passes in modes 1 and 0, while the rebuild with an extra type passes only in
    /// mode 1.
    /// </summary>
    public static TheoryData<string, int, MetadataLoadResult> Cases => new()
    {
        { "shipped file", 1, MetadataLoadResult.Ok },
        { "shipped file", 0, MetadataLoadResult.Ok },
        { "shipped file", 2, MetadataLoadResult.InvalidMode },
        { "shipped file", -1, MetadataLoadResult.InvalidMode },
        { "empty", 1, MetadataLoadResult.NotAnImage },
        { "text", 1, MetadataLoadResult.NotAnImage },
        { "zeros", 1, MetadataLoadResult.NotAnImage },
        { "truncated file", 1, MetadataLoadResult.NotAnImage },
        { "bare module", 1, MetadataLoadResult.NotSupported },
        { "unknown assembly", 1, MetadataLoadResult.NoMatchingAheadOfTimeAssembly },
        { "superset rebuild", 1, MetadataLoadResult.Ok },
        { "superset rebuild", 0, MetadataLoadResult.NoMatchingAheadOfTimeAssembly },
        { "rebuild missing a type", 1, MetadataLoadResult.NoMatchingAheadOfTimeAssembly },
        { "superset with readable symbols", 1, MetadataLoadResult.Ok },
        { "superset with damaged symbols", 1, MetadataLoadResult.DamagedSymbols },
        { "loaded from bytes", 1, MetadataLoadResult.AheadOfTimeAssemblyOnly },
        { "loaded from bytes", 0, MetadataLoadResult.AheadOfTimeAssemblyOnly },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnImageIsJudgedAgainstTheLoadedAssemblies(string kind, int mode, MetadataLoadResult expected)
    {
        var result = MetadataImageRuntime.LoadSupplementaryMetadata(Image(kind), (ImageMatchMode)mode);

        Assert.Equal(expected, result);
        // Only an Ok result may leave metadata registered for the shipped assembly; a refused
        // image must leave no trace under its name.
        Assert.Equal(expected == MetadataLoadResult.Ok, MetadataImageRuntime.HasSupplementaryMetadata(Shipped.GetName().Name!));
    }

    [Fact]
    public void NoBytesAreNoImage()
        => Assert.Equal(MetadataLoadResult.NotAnImage, MetadataImageRuntime.LoadSupplementaryMetadata(null, ImageMatchMode.SuperSet));

    [Fact]
    public void OneImagePerAssemblyUntilReset()
    {
        var bytes = Image("shipped file");

        Assert.Equal(MetadataLoadResult.Ok, MetadataImageRuntime.LoadSupplementaryMetadata(bytes, ImageMatchMode.SuperSet));
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, MetadataImageRuntime.LoadSupplementaryMetadata(bytes, ImageMatchMode.Consistent));
        // The limit goes by assembly and not by content: these bytes differ from the first image
        // but carry the same assembly name.
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, MetadataImageRuntime.LoadSupplementaryMetadata(Image("superset rebuild"), ImageMatchMode.SuperSet));

        // The one entry still shows the mode and length of the first call, so the two refused
        // calls changed nothing.
        var image = Assert.Single(MetadataImageRuntime.Images);
        Assert.Equal(Shipped.GetName().Name, image.AssemblyName);
        Assert.Equal(Shipped.ManifestModule.ModuleVersionId, image.ModuleVersionId);
        Assert.Equal(ImageMatchMode.SuperSet, image.Mode);
        Assert.Equal(bytes.Length, image.Length);

        MetadataImageRuntime.Reset();
        Assert.Equal(MetadataLoadResult.Ok, MetadataImageRuntime.LoadSupplementaryMetadata(bytes, ImageMatchMode.Consistent));
    }

    /// <summary>
    /// Enum.GetValues returns the values in ascending order, so this demands exactly the codes 0 to
    /// 7, without gaps or duplicates.
    /// </summary>
    [Fact]
    public void TheResultNamesAreTheRuntimesOwnForEveryCode()
        => Assert.Equal(Enumerable.Range(0, 8), Enum.GetValues<MetadataLoadResult>().Select(r => (int)r));
}
