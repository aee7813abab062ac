/*
 * Keeps a map from resource file name to content hash and stores it as JSON. Load and Save share
 * the JSON names declared on the private Document and Entry types, so renaming one makes existing
 * lists unreadable or incomplete. Load returns either the whole list or an empty one with the
 * reason in problem; a missing file gives an empty list and no problem. Set and Remove change only
 * memory until Save is called.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace LaunchShell.Framework.Resource;

/// <summary>
/// What the read-write folder holds: for each resource file that was checked into place, its hash.
/// Written after every change, atomically; a missing or unreadable list only costs re-hashing.
/// </summary>
public sealed class ReadWriteList
{
    private readonly Dictionary<string, ContentHash> m_Records = new(StringComparer.Ordinal);

    public int Count => m_Records.Count;

    public IEnumerable<KeyValuePair<string, ContentHash>> Records => m_Records;

    public bool TryGet(string fullName, out ContentHash hash) => m_Records.TryGetValue(fullName, out hash);

    public void Set(string fullName, ContentHash hash) => m_Records[fullName] = hash;

    public bool Remove(string fullName) => m_Records.Remove(fullName);

    public ReadWriteList Clone()
    {
        var copy = new ReadWriteList();
        // The digest array inside a ContentHash is shared by both lists, so it must not be altered
        // in place; Set and Remove on one list leave the other unchanged.
        foreach (var (k, v) in m_Records) copy.m_Records[k] = v;
        return copy;
    }

    /// <summary>Reads the list; a damaged one gives an empty list and the reason, so nothing recorded in it is trusted.</summary>
    public static ReadWriteList Load(string path, out string? problem)
    {
        problem = null;
        var list = new ReadWriteList();
        if (!File.Exists(path)) return list;
        try
        {
            var document = JsonSerializer.Deserialize<Document>(File.ReadAllBytes(path));
            foreach (var entry in document?.Resources ?? new())
            {
                if (!IsValidFullName(entry.Name)) throw new InvalidDataException($"Resource name '{entry.Name}' is invalid.");
                // The digest must be 64 hex digits: 62 would decode to 31 bytes, which ContentHash
                // refuses, and the whole list is then given up.
                var sha = Convert.FromHexString(entry.Sha256 ?? string.Empty);
                list.m_Records[entry.Name!] = new ContentHash(entry.Length, entry.HashCode, sha);
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            // A fresh list, because the one above may already hold entries read before the bad
            // one.
            return new ReadWriteList();
        }
    }

    public void Save(string path)
    {
        // Sorted by ordinal name, so the same records give the same file whatever order they were
        // set in.
        var document = new Document
        {
            Resources = m_Records.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => new Entry
            {
                Name = p.Key, Length = p.Value.Length, HashCode = p.Value.HashCode, Sha256 = p.Value.Sha256Text,
            }).ToList(),
        };
        AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(document, s_Options));
    }

    /// <summary>A resource name, optionally followed by "." and a variant.</summary>
    public static bool IsValidFullName(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return false;
        int dot = fullName.IndexOf('.');
        if (dot < 0) return ResourceNames.IsValidResourceName(fullName);
        // Splits at the first dot: "ui.en" checks "ui" as the name and "en" as the variant, while
        // "ui.en.x" passes "en.x" to the variant check.
        return ResourceNames.IsValidResourceName(fullName[..dot]) && ResourceNames.IsValidVariant(fullName[(dot + 1)..]);
    }

    private static readonly JsonSerializerOptions s_Options = new() { WriteIndented = true };

    private sealed class Document
    {
        [JsonPropertyName("resources")] public List<Entry>? Resources { get; set; }
    }

    private sealed class Entry
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("length")] public int Length { get; set; }
        [JsonPropertyName("hashCode")] public int HashCode { get; set; }
        [JsonPropertyName("sha256")] public string? Sha256 { get; set; }
    }
}
