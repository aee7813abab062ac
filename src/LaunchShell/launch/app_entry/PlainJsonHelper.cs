using System.Text;
using System.Text.Json;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Launch;

/// <summary>The JSON-helper slot over the runtime's small JSON library; it reads only into types fixed at the call site.</summary>
internal sealed class PlainJsonHelper : IJsonHelper
{
    // Records of plain public fields map as well as records of properties.
    private static readonly JsonSerializerOptions s_Options = new() { IncludeFields = true };

    public string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), s_Options);

    public T? ToObject<T>(string json)
    {
        // The launch's dictionary and name lists are read before the game starts: the plain reader reads them as the
        // serializer would, without the serializer's set-up on first use, which costs more than the documents.
        if (typeof(T) == typeof(Dictionary<string, string?>)) return (T?)(object?)ReadTextDictionary(json);
        if (typeof(T) == typeof(string[])) return (T?)(object?)ReadTextArray(json);
        return JsonSerializer.Deserialize<T>(json, s_Options);
    }

    public object? ToObject(Type objectType, string json) => throw new NotSupportedException("ToObject(Type objectType, string json)");

    private static Dictionary<string, string?>? ReadTextDictionary(string json)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return End<Dictionary<string, string?>>(ref reader, null);
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Expected a JSON object of texts.");
        var entries = new Dictionary<string, string?>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            entries[key] = Text(ref reader);
        }
        return End(ref reader, entries);
    }

    private static string[]? ReadTextArray(string json)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return End<string[]>(ref reader, null);
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Expected a JSON array of texts.");
        var items = new List<string?>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(Text(ref reader));
        return End(ref reader, items.ToArray())!;
    }

    private static string? Text(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String or JsonTokenType.Null => reader.GetString(),
        _ => throw new JsonException($"Expected a text or null, found {reader.TokenType}."),
    };

    /// <summary>The reader refuses anything but white space after the one value.</summary>
    private static T? End<T>(ref Utf8JsonReader reader, T? value) where T : class
        => reader.Read() ? throw new JsonException("The document goes on after its value.") : value;
}
