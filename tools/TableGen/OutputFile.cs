using System.Text;

namespace LaunchShell.TableGen;

/// <summary>Writes only what changed, so an unchanged table does not make the game compile or pack again.</summary>
public static class OutputFile
{
    public static void WriteIfChanged(string path, string text) => WriteIfChanged(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
