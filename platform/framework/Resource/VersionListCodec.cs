/*
 * Turns a version list into signed bytes and back. Encode has WritePayload lay out the list, signs
 * those bytes and puts the header and signature around them. Decode checks the frame, then the
 * signature, and only then lets ReadPayload parse. WritePayload and ReadPayload must keep the same
 * fields in the same order, as nothing in the payload names them. ReadPayload rebuilds the list
 * through the ordinary constructors, so their rules on names, duplicates and dependencies apply to
 * it as well.
 */
using System.Security.Cryptography;
using System.Text;

namespace LaunchShell.Framework.Resource;

/// <summary>
/// The version list on disk: "LSVL", a format byte, the payload length, the payload, then an ECDSA P-256
/// signature (SHA-256, 64 bytes) over the payload. A list is used only after its signature holds.
/// </summary>
public static class VersionListCodec
{
    private static readonly byte[] s_Magic = "LSVL"u8.ToArray();
    private const byte FormatVersion = 1;
    /// <summary>
    /// A P-256 signature in fixed-field form is two 32-byte numbers. A key on another curve gives
    /// another length, such as 96 bytes for P-384, which Decode refuses.
    /// </summary>
    private const int SignatureLength = 64;

    public static byte[] Encode(VersionList list, ECDsa signingKey)
    {
        byte[] payload = WritePayload(list);
        byte[] signature = signingKey.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(s_Magic);
            w.Write(FormatVersion);
            w.Write(payload.Length);
            w.Write(payload);
            w.Write((byte)signature.Length);
            w.Write(signature);
        }
        return ms.ToArray();
    }

    /// <summary>Checks the signature and every name, then reads the list; <see cref="InvalidDataException"/> says what is wrong.</summary>
    public static VersionList Decode(ReadOnlySpan<byte> bytes, ECDsa publicKey)
    {
        // Ten bytes are the magic, format, payload length and signature length with nothing
        // between them. Checking this first keeps the fixed offsets below in range.
        if (bytes.Length < 4 + 1 + 4 + 1 || !bytes[..4].SequenceEqual(s_Magic)) throw new InvalidDataException("Version list has no valid header.");
        if (bytes[4] != FormatVersion) throw new InvalidDataException($"Version list format {bytes[4]} is not supported.");
        int payloadLength = BitConverter.ToInt32(bytes.Slice(5, 4));
        // The 10 is subtracted from the file's length, not added to payloadLength, where a huge
        // value would overflow. A 100-byte payload makes a file of 4 + 1 + 4 + 100 + 1 + 64 = 174
        // bytes, so the limit is 164 and the payload spans offsets 9 to 108.
        if (payloadLength < 0 || payloadLength > bytes.Length - 10) throw new InvalidDataException("Version list is truncated.");
        var payload = bytes.Slice(9, payloadLength);
        var rest = bytes[(9 + payloadLength)..];
        // The remainder must be exactly 65 bytes, so extra bytes after the signature are refused
        // as well as missing ones.
        if (rest.Length != 1 + SignatureLength || rest[0] != SignatureLength) throw new InvalidDataException("Version list signature is missing or malformed.");
        // The hash and signature format must match those in Encode, or valid lists fail here.
        if (!publicKey.VerifyData(payload, rest[1..], HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            throw new InvalidDataException("Version list signature is invalid.");
        return ReadPayload(payload.ToArray());
    }

    private static byte[] WritePayload(VersionList list)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(list.InternalResourceVersion);
            w.Write(list.ApplicableGameVersion);
            w.Write(list.IsPartial);
            w.Write(list.Resources.Count);
            foreach (var r in list.Resources)
            {
                w.Write(r.Name);
                // A missing variant is written as an empty string and read back as null. The two
                // can't be confused, since VersionListResource refuses an empty variant.
                w.Write(r.Variant ?? string.Empty);
                w.Write(r.Length);
                w.Write(r.HashCode);
                // Written without a length in front; the reader counts on exactly 32 bytes.
                w.Write(r.Hash.Sha256);
                w.Write(r.CompressedLength);
                w.Write(r.CompressedHashCode);
                w.Write(r.Groups.Count);
                foreach (var g in r.Groups) w.Write(g);
                w.Write(r.Assets.Count);
                foreach (var a in r.Assets)
                {
                    w.Write(a.Name);
                    w.Write(a.Dependencies.Count);
                    foreach (var d in a.Dependencies) w.Write(d);
                }
            }
        }
        return ms.ToArray();
    }

    private static VersionList ReadPayload(byte[] payload)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
            int version = r.ReadInt32();
            string gameVersion = r.ReadString();
            bool partial = r.ReadBoolean();
            int count = ReadCount(r);
            var resources = new List<VersionListResource>(count);
            for (int i = 0; i < count; i++)
            {
                string name = r.ReadString();
                string variant = r.ReadString();
                int length = r.ReadInt32();
                int hash = r.ReadInt32();
                byte[] sha = r.ReadBytes(32);
                // ReadBytes returns a shorter array at the end of the data instead of throwing, so
                // the short read is raised by hand and handled by the catch below.
                if (sha.Length != 32) throw new EndOfStreamException();
                int compressedLength = r.ReadInt32();
                int compressedHash = r.ReadInt32();
                var groups = new string[ReadCount(r)];
                for (int g = 0; g < groups.Length; g++) groups[g] = r.ReadString();
                var assets = new VersionListAsset[ReadCount(r)];
                for (int a = 0; a < assets.Length; a++)
                {
                    string assetName = r.ReadString();
                    var deps = new string[ReadCount(r)];
                    for (int d = 0; d < deps.Length; d++) deps[d] = r.ReadString();
                    assets[a] = new VersionListAsset(assetName, deps);
                }
                resources.Add(new VersionListResource(name, variant.Length == 0 ? null : variant,
                    new ContentHash(length, hash, sha), compressedLength, compressedHash, assets, groups));
            }
            // Leftover bytes mean that writer and reader disagree about the layout, even if each
            // field could be read.
            if (r.BaseStream.Position != payload.Length) throw new InvalidDataException("Version list has trailing bytes.");
            return new VersionList(version, gameVersion, partial, resources);
        }
        catch (EndOfStreamException)
        {
            // Gives running out of data the same exception type as the other refusals here.
            throw new InvalidDataException("Version list payload is truncated.");
        }
    }

    // A count can never exceed the bytes left, so a corrupt one cannot make us allocate gigabytes.
    private static int ReadCount(BinaryReader r)
    {
        int count = r.ReadInt32();
        // Each counted item takes at least one byte, as even an empty string has its length byte.
        // With 200 bytes left, a count of 1000 is refused before an array is made for it.
        if (count < 0 || count > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("Version list has an invalid count.");
        return count;
    }
}
