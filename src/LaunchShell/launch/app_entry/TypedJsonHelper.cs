using System.Globalization;
using LaunchShell.Framework.Utilities;
using Newtonsoft.Json;

namespace LaunchShell.Launch;

/// <summary>The JSON-helper slot over the full-featured library, with typed reading into run-time types.</summary>
public sealed class TypedJsonHelper : IJsonHelper
{
    // The serializer is made from these settings alone: the library's global defaults, which any code in the process
    // may set, never reach it. So nobody can switch type names on for us (a document must never choose which types
    // get created), nor change how version documents are read or written.
    private static readonly JsonSerializer s_Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        TypeNameHandling = TypeNameHandling.None,
        // Text after the document is an error, as the library's one-call reading has it.
        CheckAdditionalContent = true,
    });

    public string ToJson(object? obj)
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        s_Serializer.Serialize(writer, obj);
        return writer.ToString();
    }

    public T? ToObject<T>(string json) => (T?)ToObject(typeof(T), json);

    public object? ToObject(Type objectType, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var reader = new JsonTextReader(new StringReader(json));
        return s_Serializer.Deserialize(reader, objectType);
    }
}
