/*
 * Gives a test its own asset directory under the system's temporary folder, with a new GUID as its
 * name so that tests do not meet, and deletes it on disposal.
 */
using System.Text;

namespace LaunchShell.Engine.Tests;

/// <summary>A throw-away asset root with files written by the test.</summary>
internal sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "ls-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Write(string assetPath, string text) => Write(assetPath, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Missing folders are created first, and an existing file is overwritten.
    /// </summary>
    public string Write(string assetPath, byte[] bytes)
    {
        var full = Path.Combine(Root, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return assetPath;
    }

    public void Dispose()
    {
        // An IOException, such as a file still being open, is ignored and the directory stays
        // behind; other exceptions pass through.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
