using System.Text.Json;
using System.Text.Json.Serialization;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Packer;

/// <summary>
/// The resource collection document: which assets go into which resource (with its variant and groups),
/// which group is built in (shipped in the packaged folder), and which assets need others loaded first.
/// </summary>
public sealed class ResourceCollection
{
    public const string DefaultBuiltInGroup = "BuiltIn";

    [JsonPropertyName("builtInGroup")] public string? BuiltInGroup { get; set; }
    [JsonPropertyName("resources")] public List<CollectionResource>? Resources { get; set; }
    [JsonPropertyName("dependencies")] public Dictionary<string, List<string>>? Dependencies { get; set; }

    public static ResourceCollection Load(string path)
    {
        var options = new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        try
        {
            return JsonSerializer.Deserialize<ResourceCollection>(File.ReadAllBytes(path), options)
                ?? throw new PackerException($"Collection '{path}' is empty.");
        }
        catch (JsonException e)
        {
            throw new PackerException($"Collection '{path}' is malformed: {e.Message}");
        }
    }
}

public sealed class CollectionResource
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("variant")] public string? Variant { get; set; }
    [JsonPropertyName("groups")] public List<string>? Groups { get; set; }

    /// <summary>Each entry is an asset path ("Assets/a/b.txt"), a folder ("Assets/a/", everything below it), a
    /// pattern in a folder ("Assets/a/*.bytes"), or an object {"name": asset name, "source": asset path of the file}.</summary>
    [JsonPropertyName("assets")] public List<JsonElement>? Assets { get; set; }
}

/// <summary>A mistake in the packer's input; the message says which and where.</summary>
public sealed class PackerException : Exception
{
    public PackerException(string message) : base(message) { }
}
