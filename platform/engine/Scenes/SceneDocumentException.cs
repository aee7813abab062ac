namespace LaunchShell.Engine;

/// <summary>
/// A scene, template or data document that cannot be read or built: malformed JSON, an unknown type or field,
/// a value of the wrong kind or a reference that does not resolve. Names the file and the place in it.
/// </summary>
public sealed class SceneDocumentException : Exception
{
    /// <param name="baseFile">The base document that the failing place of a scene variant changes, if any.</param>
    public SceneDocumentException(string file, string? objectPath, string jsonPath, string problem, Exception? inner = null,
        string? baseFile = null)
        : base(Format(file, objectPath, jsonPath, problem, baseFile), inner)
    {
        BaseFile = baseFile;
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

    /// <summary>The base document that the failing override or addition of a scene variant applies to.</summary>
    public string? BaseFile { get; }

    /// <summary>The problem alone, without file and place.</summary>
    public string Problem { get; }

    private static string Format(string file, string? objectPath, string jsonPath, string problem, string? baseFile)
    {
        var over = baseFile is null ? "" : $", over the base '{baseFile}'";
        return objectPath is null
            ? $"{file}: {problem} (at {jsonPath}{over})"
            : $"{file}: {problem} (object '{objectPath}', at {jsonPath}{over})";
    }
}
