using LaunchShell.Framework.Utilities;
using Newtonsoft.Json;

namespace LaunchShell.Launch;

/// <summary>The JSON-helper slot over the full-featured library, with typed reading into run-time types.</summary>
public sealed class TypedJsonHelper : IJsonHelper
{
    // Fresh settings rather than the library's global defaults, so nobody can switch type names on for us:
    // a document must never choose which types get created.
    private static readonly JsonSerializerSettings s_Settings = new() { TypeNameHandling = TypeNameHandling.None };

    public string ToJson(object? obj) => JsonConvert.SerializeObject(obj, s_Settings);

    public T? ToObject<T>(string json) => JsonConvert.DeserializeObject<T>(json, s_Settings);

    public object? ToObject(Type objectType, string json) => JsonConvert.DeserializeObject(json, objectType, s_Settings);
}
