using System.Text.Json;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Launch;

/// <summary>The JSON-helper slot over the runtime's small JSON library; it reads only into types fixed at the call site.</summary>
internal sealed class PlainJsonHelper : IJsonHelper
{
    // Records of plain public fields map as well as records of properties.
    private static readonly JsonSerializerOptions s_Options = new() { IncludeFields = true };

    public string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), s_Options);

    public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, s_Options);

    public object? ToObject(Type objectType, string json) => throw new NotSupportedException("ToObject(Type objectType, string json)");
}
