using System.Security.Cryptography;

namespace LaunchShell.Framework.Resource;

/// <summary>The ECDSA P-256 keys that sign version lists: made and kept by the build, the public half carried by the app.</summary>
public static class VersionListKeys
{
    public static ECDsa Create() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string ExportPublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    public static string ExportPrivateKeyPem(ECDsa key) => key.ExportPkcs8PrivateKeyPem();

    /// <summary>Reads a public key written as PEM or as the bare base64 of its SubjectPublicKeyInfo.</summary>
    public static ECDsa ImportPublicKey(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new CryptographicException("Public key is empty.");
        if (TryImportPublicKeyBlock(text) is { } block) return block;
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            if (key.KeySize != 256) throw new CryptographicException("Public key is not a P-256 key.");
            return key;
        }
        catch (FormatException e)
        {
            key.Dispose();
            throw new CryptographicException("Public key is not valid base64.", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The key of a text that is exactly one "PUBLIC KEY" block of a P-256 key (as the build writes it), else null and
    /// the general reader decides. The general reader's first use costs more than the rest of the version check.
    /// </summary>
    private static ECDsa? TryImportPublicKeyBlock(string text)
    {
        const string Begin = "-----BEGIN PUBLIC KEY-----", End = "-----END PUBLIC KEY-----";
        var trimmed = text.AsSpan().Trim();
        if (!trimmed.StartsWith(Begin, StringComparison.Ordinal) || !trimmed.EndsWith(End, StringComparison.Ordinal)) return null;
        var body = trimmed[Begin.Length..^End.Length];
        if (body.Contains('-')) return null;
        var der = new byte[body.Length];
        if (!Convert.TryFromBase64Chars(body, der, out int length)) return null;
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der.AsSpan(0, length), out int read);
            if (read == length && key.KeySize == 256) return key;
        }
        catch (CryptographicException) { }
        key.Dispose();
        return null;
    }

    public static ECDsa ImportPrivateKeyPem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256) throw new CryptographicException("Signing key is not a P-256 key.");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
