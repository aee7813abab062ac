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
