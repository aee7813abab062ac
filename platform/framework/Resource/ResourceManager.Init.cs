/*
 * Opens package mode's resources where they lie in the read-only folder. A worker reads the
 * version document, takes from it the version list's file name, lengths and hash codes, checks and
 * decodes that list, and notes which resource files are present. The result callback then fills
 * m_VersionList and m_Ready, the two fields that HasAsset and asset loads go by. If the worker
 * throws, neither field is touched.
 */
using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Resource;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Package mode: reads the packaged folder's version document and version list in place (both lengths,
    /// both hashes and the signature checked). The callback follows once; a failure is logged and goes to
    /// <paramref name="failure"/> when given.
    /// </summary>
    public void InitResources(Action complete, Action<string>? failure = null)
    {
        if (complete is null) throw new FrameworkException("Init resources complete callback is invalid.");
        if (ResourceMode != ResourceMode.Package) throw new FrameworkException("Init resources is only for the package resource mode.");
        if (string.IsNullOrEmpty(ReadOnlyPath)) throw new FrameworkException("You must set read-only path first.");
        BeginOperation("initialisation");
        // Copied to locals so the worker keeps to the values as they were at this call.
        string root = ReadOnlyPath;
        string? keyText = m_PublicKeyText;
        RunWorker(() =>
        {
            var document = VersionDocument.Parse(File.ReadAllBytes(Path.Combine(root, ResourceNames.VersionDocumentFileName)));
            string listPath = Path.Combine(root, ResourceNames.VersionListFileName(document.VersionListHashCode));
            byte[] compressed = File.ReadAllBytes(listPath);
            // Checked before decompressing, so a cut or altered file is turned away before any of
            // it is unpacked.
            if (compressed.Length != document.VersionListCompressedLength || Crc32.ComputeHashCode(compressed) != document.VersionListCompressedHashCode)
                throw new InvalidDataException($"Packaged version list '{listPath}' does not match its version document.");
            byte[] bytes = ResourceCompression.Decompress(new MemoryStream(compressed), document.VersionListLength,
                ResourceCompression.MaxVersionListLength);
            if (Crc32.ComputeHashCode(bytes) != document.VersionListHashCode)
                throw new InvalidDataException($"Packaged version list '{listPath}' has a wrong hash code.");
            VersionList list;
            using (var key = ImportPublicKey(keyText)) list = VersionListCodec.Decode(bytes, key);
            // Only existence and compressed length are compared here; ReadChecked hashes the
            // content when a resource is loaded. A missing or wrong-sized file does not fail the
            // initialisation: its resource stays out of m_Ready, and loads from it end as
            // NotReady.
            var present = list.Resources.Where(r =>
            {
                var file = new FileInfo(ResourceNames.Combine(root, ResourceNames.RemoteFileName(r.FullName, r.HashCode)));
                return file.Exists && file.Length == r.CompressedLength;
            }).Select(r => r.FullName).ToList();
            return (list, present);
        },
        result =>
        {
            m_VersionList = result.list;
            m_Ready.Clear();
            m_Ready.UnionWith(result.present);
            // Ended before the callback, which therefore runs with the operation already closed.
            EndOperation();
            complete();
        },
        e =>
        {
            string message = $"Init resources failure: {e.Message}";
            Logger.Error(message);
            EndOperation();
            failure?.Invoke(message);
        });
    }
}
