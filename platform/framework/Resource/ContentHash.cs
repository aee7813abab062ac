using System.Security.Cryptography;

namespace LaunchShell.Framework.Resource;

/// <summary>Length, CRC-32 and SHA-256 of a piece of content: what a resource is checked against before use.</summary>
public readonly struct ContentHash
{
    public ContentHash(int length, int hashCode, byte[] sha256)
    {
        if (sha256.Length != 32) throw new InvalidDataException("A SHA-256 digest has 32 bytes.");
        Length = length;
        HashCode = hashCode;
        Sha256 = sha256;
    }

    public int Length { get; }

    /// <summary>CRC-32 as a signed 32-bit number.</summary>
    public int HashCode { get; }

    public byte[] Sha256 { get; }

    public bool Matches(ContentHash other) =>
        Length == other.Length && HashCode == other.HashCode && Sha256.AsSpan().SequenceEqual(other.Sha256);

    public string Sha256Text => Convert.ToHexStringLower(Sha256);

    public static ContentHash Of(ReadOnlySpan<byte> data)
    {
        return new ContentHash(data.Length, Crc32.ComputeHashCode(data), SHA256.HashData(data));
    }

    /// <summary>Hashes a file; null when it is missing or longer than a resource may be.</summary>
    public static ContentHash? OfFile(string path)
    {
        if (!File.Exists(path)) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (stream.Length > int.MaxValue) return null;
        return OfStream(stream);
    }

    public static ContentHash OfStream(Stream stream)
    {
        using var hasher = new ContentHasher();
        var buffer = new byte[1 << 16];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) hasher.Append(buffer.AsSpan(0, n));
        return hasher.Finish();
    }

    public override string ToString() => $"length {Length}, hash {HashCode:x8}, sha256 {Sha256Text}";
}

/// <summary>Builds a <see cref="ContentHash"/> from content that arrives in pieces.</summary>
public sealed class ContentHasher : IDisposable
{
    private readonly Crc32 m_Crc = new();
    private readonly IncrementalHash m_Sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private long m_Length;

    public long Length => m_Length;

    public void Append(ReadOnlySpan<byte> data)
    {
        m_Crc.Append(data);
        m_Sha.AppendData(data);
        m_Length += data.Length;
    }

    public ContentHash Finish()
    {
        if (m_Length > int.MaxValue) throw new InvalidDataException("Content is too long.");
        return new ContentHash((int)m_Length, m_Crc.HashCode, m_Sha.GetHashAndReset());
    }

    public void Dispose() => m_Sha.Dispose();
}
