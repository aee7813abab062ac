/*
 * Checks ImportPublicKey against one P-256 key pair shared by the tests. Accepted texts must give
 * back the same public key and verify a signature made with the private one. Refused texts are
 * also given to the platform's ImportFromPem, whose exception sets what is expected.
 */
using System.Security.Cryptography;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Resource.Tests;

/// <summary>The version-list public key is read from every form the app may carry it in, and nothing else.</summary>
public sealed class VersionListKeyTests
{
    /// <summary>
    /// Must stay above the next two fields: static initializers run in textual order, and both are
    /// derived from this key.
    /// </summary>
    private static readonly ECDsa s_Key = VersionListKeys.Create();
    private static readonly string s_Pem = VersionListKeys.ExportPublicKeyPem(s_Key);
    private static readonly byte[] s_Public = s_Key.ExportSubjectPublicKeyInfo();

    /// <summary>
    /// The forms are plain PEM, Windows line endings, surrounding blanks, a leading note, PEM
    /// without line breaks, bare Base64 of the key, and a private key block, from which only the
    /// public part is compared.
    /// </summary>
    public static TheoryData<string> Forms() => new()
    {
        s_Pem,
        s_Pem.ReplaceLineEndings("\r\n") + "\r\n",
        "\n  " + s_Pem + "\n\n",
        "a note before the block\n" + s_Pem,
        s_Pem.Replace("\n", "", StringComparison.Ordinal),
        Convert.ToBase64String(s_Public),
        s_Key.ExportPkcs8PrivateKeyPem(),
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_gives_the_same_public_key(string text)
    {
        using var key = VersionListKeys.ImportPublicKey(text);
        Assert.Equal(s_Public, key.ExportSubjectPublicKeyInfo());
        var data = "list"u8.ToArray();
        // Signing with the original and verifying with the import shows that the imported key
        // works, beyond having equal bytes.
        Assert.True(key.VerifyData(data, s_Key.SignData(data, HashAlgorithmName.SHA256), HashAlgorithmName.SHA256));
    }

    [Fact]
    public void A_key_of_another_curve_is_refused()
    {
        // A well-formed key on P-384, so only the curve can be the cause of the refusal.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var e = Assert.Throws<CryptographicException>(() => VersionListKeys.ImportPublicKey(other.ExportSubjectPublicKeyInfoPem()));
        Assert.Contains("P-256", e.Message);
    }

    [Theory]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----")]
    [InlineData("-----BEGIN PUBLIC KEY-----\n!!!!\n-----END PUBLIC KEY-----")]
    [InlineData("-----BEGIN PUBLIC KEY-----\n-----END PUBLIC KEY-----")]
    public void A_damaged_block_is_refused_as_before(string text)
    {
        // The platform's exception is recorded first, and the import must then throw exactly the
        // same type, not merely a related one. The null check makes sure the text is really
        // refused there.
        Exception? expected = null;
        try { using var k = ECDsa.Create(); k.ImportFromPem(text); }
        catch (Exception e) { expected = e; }
        Assert.NotNull(expected);
        var actual = Assert.ThrowsAny<Exception>(() => VersionListKeys.ImportPublicKey(text));
        Assert.Equal(expected.GetType(), actual.GetType());
    }

    [Fact]
    public void A_block_with_the_key_twice_is_refused_as_before()
    {
        // Both calls must throw ArgumentException or a type derived from it; the exact types are
        // not compared.
        var text = s_Pem + s_Pem;
        Assert.ThrowsAny<ArgumentException>(() => { using var k = ECDsa.Create(); k.ImportFromPem(text); });
        Assert.ThrowsAny<ArgumentException>(() => VersionListKeys.ImportPublicKey(text));
    }
}
