/*
 * Compares VersionDocument.Parse with JsonSerializer, which serves as the reference: what one
 * accepts or refuses, the other must too. Accepted documents are compared by serializing both
 * results again, so each serialized property counts without being named here.
 */
using System.Text;
using System.Text.Json;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Resource.Tests;

/// <summary>The version document reader takes what the serializer that writes these documents takes, and refuses the rest.</summary>
public sealed class VersionDocumentTests
{
    [Fact]
    public void A_written_document_reads_back_whole()
    {
        // The length and hash code sit at the two ends of the int range, so a reader that
        // overflows or loses the sign would fail here.
        var written = new VersionDocument
        {
            ForceUpdateGame = true, LatestGameVersion = "1.2.3", InternalGameVersion = 7, InternalResourceVersion = -4,
            UpdatePrefixUri = "http://127.0.0.1:1/x/", VersionListLength = 2147483647, VersionListHashCode = -2147483648,
            VersionListCompressedLength = 12, VersionListCompressedHashCode = 13,
        };
        var read = VersionDocument.Parse(written.ToJsonBytes());
        Assert.Equal(JsonSerializer.Serialize(written), JsonSerializer.Serialize(read));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("\uFEFF{\"VersionListLength\": 5}")]
    [InlineData(" { \"InternalResourceVersion\": 3, \"Unknown\": {\"a\": [1, {\"b\": null}]}, \"More\": [true] } \r\n")]
    [InlineData("{\"LatestGameVersion\": \"2.0\", \"LatestGameVersion\": \"2.1\", \"UpdatePrefixUri\": \"\\u0068ttp://a/\"}")]
    [InlineData("{\"latestgameversion\": 5, \"VersionListHashCode\": 0}")]
    [InlineData("{\"LatestGameVersion\": null, \"ForceUpdateGame\": false}")]
    public void Documents_the_serializer_reads_read_the_same(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The serializer does not take a byte order mark, so its three bytes are cut for the
        // reference only; Parse gets them.
        var expected = JsonSerializer.Deserialize<VersionDocument>(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
        Assert.Equal(JsonSerializer.Serialize(expected), JsonSerializer.Serialize(VersionDocument.Parse(bytes)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"VersionListLength\": 1")]
    [InlineData("{\"VersionListLength\": 1,}")]
    [InlineData("{\"VersionListLength\": 1} {}")]
    [InlineData("{\"VersionListLength\": 1} x")]
    [InlineData("{/* note */ \"VersionListLength\": 1}")]
    [InlineData("{\"VersionListLength\": \"1\"}")]
    [InlineData("{\"VersionListLength\": 1.5}")]
    [InlineData("{\"VersionListLength\": 2147483648}")]
    [InlineData("{\"VersionListLength\": null}")]
    [InlineData("{\"ForceUpdateGame\": 1}")]
    [InlineData("{\"ForceUpdateGame\": \"true\"}")]
    [InlineData("{\"LatestGameVersion\": 1}")]
    [InlineData("{\"UpdatePrefixUri\": {}}")]
    public void Malformed_documents_and_values_of_the_wrong_kind_are_refused_as_the_serializer_refuses_them(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The serializer returns null for the text "null" without throwing, so that result is
        // turned into the exception the other rows give.
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<VersionDocument>(bytes) ?? throw new JsonException("null"));
        Assert.ThrowsAny<JsonException>(() => VersionDocument.Parse(bytes));
    }

    [Fact]
    public void A_text_that_is_not_utf8_is_refused_as_malformed()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one.
        byte[] bytes = [.. "{\"LatestGameVersion\": \""u8, 0xC3, 0x28, .. "\"}"u8];
        Assert.ThrowsAny<JsonException>(() => VersionDocument.Parse(bytes));
    }
}
