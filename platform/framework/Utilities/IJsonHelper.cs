namespace LaunchShell.Framework.Utilities;

/// <summary>The JSON-helper slot: the scene names the implementation, <see cref="JsonText"/> uses it.</summary>
public interface IJsonHelper
{
    string ToJson(object? obj);

    T? ToObject<T>(string json);

    object? ToObject(Type objectType, string json);
}
