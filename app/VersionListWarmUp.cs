using LaunchShell.Framework.Resource;

namespace LaunchShell.App;

/// <summary>
/// Reads and checks the packaged version document and version list once on a worker, started once the first frame is
/// done: the key import, the signature check and the reads then find their code, the crypto library and the files
/// ready when the launch asks for them with the frame loop waiting. Nothing is kept; the launch does its own checks.
/// </summary>
internal static class VersionListWarmUp
{
    public static Task Start(string appFolder)
    {
        string keyPath = Path.Combine(appFolder, VersionListPublicKey.FileName);
        string packaged = Path.Combine(appFolder, "Packaged");
        return Task.Run(() =>
        {
            try
            {
                if (!File.Exists(keyPath)) return;
                using var key = VersionListKeys.ImportPublicKey(File.ReadAllText(keyPath));
                string documentPath = Path.Combine(packaged, ResourceNames.VersionDocumentFileName);
                if (!File.Exists(documentPath)) return;
                var document = VersionDocument.Parse(File.ReadAllBytes(documentPath));
                var compressed = File.ReadAllBytes(Path.Combine(packaged, ResourceNames.VersionListFileName(document.VersionListHashCode)));
                if (Crc32.ComputeHashCode(compressed) != document.VersionListCompressedHashCode) return;
                var bytes = ResourceCompression.Decompress(new MemoryStream(compressed), document.VersionListLength, ResourceCompression.MaxVersionListLength);
                _ = VersionListCodec.Decode(bytes, key);
            }
            catch (Exception)
            {
                // Only a head start: whatever fails here fails again, and is reported, in the launch's own reading.
            }
        });
    }
}
