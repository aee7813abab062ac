namespace LaunchShell.Engine;

/// <summary>
/// A scene, template or data document that cannot be read or built: malformed JSON, an unknown type or field,
/// a value of the wrong kind or a reference that does not resolve. Names the file and the place in it.
/// </summary>
public sealed class SceneDocumentException : Exception
{
    public SceneDocumentException(string file, string? objectPath, string jsonPath, string problem, Exception? inner = null)
        : base(Format(file, objectPath, jsonPath, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>The document's file or asset path.</summary>
    public string File { get; }

    /// <summary>The object path inside the document ("Canvas/Bar"), when the problem lies in an object.</summary>
    public string? ObjectPath { get; }

    /// <summary>Where in the JSON the problem is, e.g. "$.objects[0].components[1].fields.progressSlider".</summary>
    public string JsonPath { get; }

    /// <summary>The problem alone, without file and place.</summary>
    public string Problem { get; }

    private static string Format(string file, string? objectPath, string jsonPath, string problem)
        => objectPath is null
            ? $"{file}: {problem} (at {jsonPath})"
            : $"{file}: {problem} (object '{objectPath}', at {jsonPath})";
}
