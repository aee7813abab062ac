using System.Text.Json;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.Tests;

/// <summary>A JSON helper for tests, named in the base component by its type name like the scene does.</summary>
public sealed class TestJsonHelper : IJsonHelper
{
    public string ToJson(object? obj) => JsonSerializer.Serialize(obj);

    public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json);

    public object? ToObject(Type objectType, string json) => JsonSerializer.Deserialize(json, objectType);
}

public sealed class TestVersionHelper : IVersionHelper
{
    public string GameVersion => "2.5.0";

    public int InternalGameVersion => 25;
}
