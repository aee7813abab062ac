/*
 * Checks the byte-level pieces that resource updates rest on: CRC-32, name and path rules, the
 * signed version list, resource archives, and compression with a promised length. The list tests
 * either encode SampleList with VersionListCodec or build the bytes by hand, where CraftSigned
 * writes a payload and Sign wraps it in a header and a signature. Hand-built lists carry a valid
 * signature, so their refusal has to come from the checks on the content. Refused input is
 * expected to surface as InvalidDataException. Tests that need a key create their own, and no
 * instance state is shared.
 */
using System.Security.Cryptography;
using System.Text;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Resource.Tests;

/// <summary>CRC-32, names, and the signed version list format, including lists crafted to attack the reader.</summary>
public sealed class FormatTests
{
    /// <summary>
    /// These are published CRC-32 values, so the test pins the polynomial, bit order and final
    /// inversion, not merely agreement of the code with itself. Empty input gives 0.
    /// </summary>
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_matches_the_standard_check_values(string text, uint expected)
    {
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void Crc32_in_pieces_equals_crc32_at_once()
    {
        var data = new byte[10_007];
        new Random(9).NextBytes(data);
        // The splits cover an empty first piece (0), pieces just below, at and above eight bytes,
        // and a last piece of one byte (10,006 of 10,007). The running value must not depend on
        // where the data is cut.
        foreach (int split in new[] { 0, 1, 7, 8, 9, 4096, 10_006 })
        {
            var crc = new Crc32();
            crc.Append(data.AsSpan(0, split));
            crc.Append(data.AsSpan(split));
            Assert.Equal(Crc32.Compute(data), crc.Value);
        }
    }

    /// <summary>
    /// A dot is refused even inside a segment, as in "a.b"; FullName uses the dot to join a name
    /// and its variant, as in "GameMain/Loc.zh-cn". "VersionList" is refused in both casings.
    /// </summary>
    [Theory]
    [InlineData("GameMain/Dlls", true)]
    [InlineData("a_b-c/d", true)]
    [InlineData("../evil", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a//b", false)]
    [InlineData("a/./b", false)]
    [InlineData("a.b", false)]
    [InlineData("C:/x", false)]
    [InlineData("a\\b", false)]
    [InlineData("", false)]
    [InlineData("VersionList", false)]
    [InlineData("versionlist", false)]
    public void Resource_names_allow_only_plain_segments(string name, bool valid) => Assert.Equal(valid, ResourceNames.IsValidResourceName(name));

    /// <summary>
    /// Asset names are looser than resource names: dots, spaces and non-ASCII letters pass. The
    /// "Assets/" prefix must be followed by something, and "." or ".." segments, backslashes and
    /// colons are refused.
    /// </summary>
    [Theory]
    [InlineData("Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.dll.bytes", true)]
    [InlineData("Assets/My Folder/Über.txt", true)]
    [InlineData("Assets/", false)]
    [InlineData("Assets/../x", false)]
    [InlineData("Assets/a/../../x", false)]
    [InlineData("Assets/./x", false)]
    [InlineData("/Assets/x", false)]
    [InlineData("Assets\\x", false)]
    [InlineData("Assets/C:/x", false)]
    [InlineData("Other/x", false)]
    public void Asset_names_begin_with_assets_and_never_climb(string name, bool valid) => Assert.Equal(valid, ResourceNames.IsValidAssetName(name));

    [Theory]
    [InlineData("a/b.dat")]
    [InlineData("../outside.dat")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../outside.dat")]
    public void Combined_paths_stay_inside_their_folder(string relative)
    {
        string root = Path.Combine(Path.GetTempPath(), "root");
        bool inside = !relative.StartsWith('/') && !relative.Contains("..");
        // The separator is part of the expected prefix, so a sibling folder whose name merely
        // starts with "root" would not count as inside.
        if (inside) Assert.StartsWith(root + Path.DirectorySeparatorChar, ResourceNames.Combine(root, relative));
        else Assert.Throws<InvalidDataException>(() => ResourceNames.Combine(root, relative));
    }

    [Theory]
    [InlineData("file:///tmp/a/version.txt", "/tmp/a/version.txt")]
    [InlineData("file:///tmp/my%20dir/version.txt", "/tmp/my dir/version.txt")]
    [InlineData("file:///tmp/my dir/version.txt", "/tmp/my dir/version.txt")]
    [InlineData("FILE:///tmp/a", "/tmp/a")]
    [InlineData("http://127.0.0.1/version.txt", null)]
    [InlineData("/tmp/a/version.txt", null)]
    public void File_addresses_give_their_local_path(string address, string? path)
    {
        // The expected paths are in Unix form, so on other systems the test returns early and
        // checks nothing.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(path is not null, LaunchShell.Framework.Download.LocalFileAddress.TryGetPath(address, out var local));
        if (path is not null) Assert.Equal(path, local);
    }

    /// <summary>
    /// Two resources cover the cases the format must carry: one without a variant, with a group and
    /// an asset that depends on another, and one with the variant "zh-cn" and no groups. Every
    /// dependency named here exists in the list, since the VersionList constructor throws
    /// otherwise.
    /// </summary>
    private static VersionList SampleList() => new(3, "1.0.0", false, new[]
    {
        new VersionListResource("GameMain/Dlls", null, ContentHash.Of(new byte[] { 1, 2, 3 }), 11, 22,
            new[] { new VersionListAsset("Assets/A.txt"), new VersionListAsset("Assets/B.txt", new[] { "Assets/A.txt" }) }, new[] { "BuiltIn" }),
        new VersionListResource("GameMain/Loc", "zh-cn", ContentHash.Of(new byte[] { 4 }), 5, 6,
            new[] { new VersionListAsset("Assets/Loc.json") }, Array.Empty<string>()),
    });

    [Fact]
    public void A_signed_list_reads_back_as_written()
    {
        using var key = VersionListKeys.Create();
        var bytes = VersionListCodec.Encode(SampleList(), key);

        var list = VersionListCodec.Decode(bytes, key);

        Assert.Equal((3, "1.0.0", false), (list.InternalResourceVersion, list.ApplicableGameVersion, list.IsPartial));
        Assert.Equal(new[] { "GameMain/Dlls", "GameMain/Loc.zh-cn" }, list.Resources.Select(r => r.FullName));
        Assert.True(list.Resources[0].Hash.Matches(ContentHash.Of(new byte[] { 1, 2, 3 })));
        Assert.Equal(new[] { "Assets/A.txt" }, list.Resources[0].Assets[1].Dependencies);
        Assert.Equal("BuiltIn", Assert.Single(list.Groups).Name);
        // The asset exists only in the "zh-cn" variant, so a lookup for "en" finds nothing instead
        // of falling back to the other variant.
        Assert.Null(list.FindResourceOfAsset("Assets/Loc.json", "en"));
        Assert.Same(list.Resources[1], list.FindResourceOfAsset("Assets/Loc.json", "zh-cn"));
    }

    [Theory]
    [InlineData(12)]
    [InlineData(30)]
    [InlineData(-10)]
    [InlineData(-1)]
    public void Any_changed_byte_breaks_the_signature(int offset)
    {
        using var key = VersionListKeys.Create();
        var bytes = VersionListCodec.Encode(SampleList(), key);
        // A negative offset counts from the end, so -1 is the last byte. Flipping one bit always
        // changes the byte, whatever it held. In the layout Sign writes, the payload starts at
        // offset 9, so 12 and 30 fall in the payload, and -10 and -1 in the signature that ends
        // the list.
        bytes[offset < 0 ? bytes.Length + offset : offset] ^= 0x01;
        Assert.Throws<InvalidDataException>(() => VersionListCodec.Decode(bytes, key));
    }

    [Fact]
    public void Another_key_or_a_truncated_list_is_refused()
    {
        using var key = VersionListKeys.Create();
        using var other = VersionListKeys.Create();
        var bytes = VersionListCodec.Encode(SampleList(), key);
        // The message is checked here so that the refusal is known to come from the signature and
        // not from a parsing error.
        Assert.Contains("signature", Assert.Throws<InvalidDataException>(() => VersionListCodec.Decode(bytes, other)).Message);
        Assert.Throws<InvalidDataException>(() => VersionListCodec.Decode(bytes.AsSpan(0, bytes.Length - 20), key));
        // Eight bytes end inside the nine-byte header, before the payload length is complete, so
        // the reader must check the size before it reads that field.
        Assert.Throws<InvalidDataException>(() => VersionListCodec.Decode(bytes.AsSpan(0, 8), key));
    }

    /// <summary>
    /// Each row has one bad value, in the resource name, the variant or the asset name, and
    /// harmless values in the other places, so a row exercises one check.
    /// </summary>
    public static TheoryData<string, string, string> HostileEntries => new()
    {
        { "../../etc", "", "Assets/x" },
        { "/abs", "", "Assets/x" },
        { "ok", "../v", "Assets/x" },
        { "ok", "", "Assets/../../x" },
        { "ok", "", "/tmp/x" },
    };

    /// <summary>A correctly signed list can still carry hostile names (a leaked key, a buggy packer): the reader refuses them.</summary>
    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void A_signed_list_with_names_that_escape_is_refused(string resourceName, string variant, string assetName)
    {
        using var key = VersionListKeys.Create();
        byte[] bytes = CraftSigned(key, resourceName, variant, assetName);
        Assert.Throws<InvalidDataException>(() => VersionListCodec.Decode(bytes, key));
    }

    [Fact]
    public void A_signed_list_with_an_impossible_count_is_refused_without_allocating_it()
    {
        using var key = VersionListKeys.Create();
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, true))
        {
            w.Write(1);
            w.Write("1.0");
            w.Write(false);
            // The count promises int.MaxValue resources, but the payload ends here after 13 bytes:
            // 4 for the version, 4 for the length-prefixed "1.0", 1 for the flag and 4 for the
            // count.
            w.Write(int.MaxValue);
        }
        Assert.Throws<InvalidDataException>(() => VersionListCodec.Decode(Sign(key, payload.ToArray()), key));
    }

    [Fact]
    public void Dependency_cycles_and_unknown_dependencies_are_refused()
    {
        var hash = ContentHash.Of(new byte[] { 1 });
        // The list constructor itself throws, so neither a key nor encoded bytes are needed. Here
        // A needs B and B needs A, so no load order could satisfy both.
        Assert.Throws<InvalidDataException>(() => new VersionList(1, "", false, new[]
        {
            new VersionListResource("R", null, hash, 1, 1, new[]
            {
                new VersionListAsset("Assets/A", new[] { "Assets/B" }), new VersionListAsset("Assets/B", new[] { "Assets/A" }),
            }, Array.Empty<string>()),
        }));
        Assert.Throws<InvalidDataException>(() => new VersionList(1, "", false, new[]
        {
            new VersionListResource("R", null, hash, 1, 1, new[] { new VersionListAsset("Assets/A", new[] { "Assets/Missing" }) }, Array.Empty<string>()),
        }));
    }

    /// <summary>
    /// Writes one resource with one asset by hand, because names go in here without passing through
    /// the VersionList types. BinaryWriter adds no field tags, so the writes must keep the order
    /// and widths the decoder reads; a missing or swapped one shifts everything after it, and the
    /// test could then pass for the wrong reason.
    /// </summary>
    private static byte[] CraftSigned(ECDsa key, string resourceName, string variant, string assetName)
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, true))
        {
            w.Write(1);
            w.Write("1.0");
            w.Write(false);
            w.Write(1);
            w.Write(resourceName);
            w.Write(variant);
            w.Write(3);
            w.Write(0);
            w.Write(new byte[32]);
            w.Write(3);
            w.Write(0);
            w.Write(0);
            w.Write(1);
            w.Write(assetName);
            w.Write(0);
        }
        return Sign(key, payload.ToArray());
    }

    /// <summary>
    /// Wraps a payload as magic, format byte, payload length, payload, signature length and
    /// signature, with the signature computed over the payload bytes. The fixed-field format stores
    /// the two signature numbers at equal width, which gives 64 bytes for a 256-bit curve and fits
    /// the one-byte length.
    /// </summary>
    private static byte[] Sign(ECDsa key, byte[] payload)
    {
        var signature = key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Written as a byte array because BinaryWriter would put a length prefix before a string.
        w.Write("LSVL"u8.ToArray());
        w.Write((byte)1);
        w.Write(payload.Length);
        w.Write(payload);
        w.Write((byte)signature.Length);
        w.Write(signature);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void A_resource_archive_with_an_entry_outside_its_bytes_is_refused()
    {
        var bytes = ResourceArchive.Write(new[] { ("Assets/A", new byte[] { 1, 2, 3 }) });
        // Reading the whole archive first shows that it is well formed, so the refusal below is
        // due to the missing last byte alone.
        Assert.Equal(new byte[] { 1, 2, 3 }, ResourceArchive.Read(bytes).GetBytes("Assets/A"));
        Assert.Throws<InvalidDataException>(() => ResourceArchive.Read(bytes[..^1]));
    }

    [Fact]
    public void Decompression_stops_at_the_promised_length()
    {
        var data = new byte[100_000];
        var compressed = ResourceCompression.Compress(data);
        Assert.Equal(data, ResourceCompression.Decompress(new MemoryStream(compressed), data.Length));
        // Both directions of a false promise are refused: 1,000 is less than the 100,000 bytes the
        // stream holds, and 200,000 is more. Each call gets its own stream, since reading moves
        // the position.
        Assert.Throws<InvalidDataException>(() => ResourceCompression.Decompress(new MemoryStream(compressed), 1000));
        Assert.Throws<InvalidDataException>(() => ResourceCompression.Decompress(new MemoryStream(compressed), 200_000));
    }

    /// <summary>
    /// The third row sets the caller's limit to int.MaxValue and still expects "limit", so a caller
    /// cannot lift the cap altogether. The last row, 209,715,200 bytes, is within the limit, and
    /// fails only because the data holds 1,000 bytes.
    /// </summary>
    [Theory]
    [InlineData(-1, int.MaxValue, "negative")]
    [InlineData(ResourceCompression.MaxVersionListLength + 1, ResourceCompression.MaxVersionListLength, "limit")]
    [InlineData(int.MaxValue, int.MaxValue, "limit")]
    [InlineData(200 << 20, ResourceCompression.MaxVersionListLength, "less than")]
    public void A_false_promised_length_is_refused_without_allocating_it(int promised, int limit, string reason)
    {
        var compressed = ResourceCompression.Compress(new byte[1000]);
        // Taken after compressing, so only the refusal is measured. The counter covers the current
        // thread alone; work moved to another thread would escape the 16 MiB bound below.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<InvalidDataException>(() => ResourceCompression.Decompress(new MemoryStream(compressed), promised, limit));

        Assert.Contains(reason, e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "the promised length was allocated");
    }
}
