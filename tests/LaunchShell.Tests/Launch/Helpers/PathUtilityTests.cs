/*
 * Pins the text rules of PathUtility: cutting off the last segment, appending a separator, and
 * making one path relative to another. The theories pass explicit separators through On, so
 * backslash behaviour is tested on every platform, and the last test covers the overloads that use
 * the running platform's own. No file is touched; whether a path counts as a file or a folder is
 * decided from its text alone.
 */
using LaunchShell.Launch;

namespace LaunchShell.Tests.Launch.Helpers;

/// <summary>Path texts cut at the platform's separators, and at a backslash platform's ("win" rows).</summary>
public sealed class PathUtilityTests
{
    /// <summary>
    /// Any name other than "win" gives a forward slash for all three separators.
    /// </summary>
    private static PathSeparators On(string platform) => platform == "win" ? PathSeparators.Windows : new PathSeparators('/', '/', '/');

    [Theory]
    [InlineData("unix", "a/b/c", "a/b")]
    [InlineData("unix", "a/b/c/", "a/b")]
    [InlineData("unix", "abc", "abc")]
    [InlineData("unix", "abc/", "abc")]
    [InlineData("unix", "/a", "")]
    [InlineData("unix", "/", "")]
    [InlineData("unix", "", "")]
    [InlineData("unix", "a/b.c/d", "a/b.c")]
    [InlineData("unix", "file:///data/game/Packaged/version.txt", "file:///data/game/Packaged")]
    [InlineData("unix", "http://127.0.0.1:8080/res/v2", "http://127.0.0.1:8080/res")]
    [InlineData("unix", "http://127.0.0.1:8080", "http:/")]
    [InlineData("win", @"C:\data\game\res", @"C:\data\game")]
    [InlineData("win", @"C:\data\game\res\", @"C:\data\game")]
    [InlineData("win", "a/b/c", "a/b")]
    [InlineData("win", "a/b/c/", "a/b/c")]
    [InlineData("win", @"a/b\c", "a/b")]
    [InlineData("win", @"a\b/c", "a")]
    [InlineData("win", @"C:\", "C:")]
    public void ParentPathDropsTheLastSegment(string platform, string path, string expected)
        => Assert.Equal(expected, PathUtility.GetParentPath(path, On(platform)));

    /// <summary>
    /// Only a dot in the last segment with something after it counts as an extension: "a/ver1.2" is
    /// left alone, while "a.d/b" and "a/b." get a separator. On "win" only a trailing backslash
    /// counts as already present, so "a/b/" becomes "a/b/\".
    /// </summary>
    [Theory]
    [InlineData("unix", "a/b", "a/b/")]
    [InlineData("unix", "a/b/", "a/b/")]
    [InlineData("unix", "a/b.txt", "a/b.txt")]
    [InlineData("unix", "a/.cfg", "a/.cfg")]
    [InlineData("unix", "a/ver1.2", "a/ver1.2")]
    [InlineData("unix", "a/b.", "a/b./")]
    [InlineData("unix", "a/b.c/", "a/b.c/")]
    [InlineData("unix", "a.d/b", "a.d/b/")]
    [InlineData("unix", "", "/")]
    [InlineData("win", @"C:\data\game", @"C:\data\game\")]
    [InlineData("win", @"C:\data\game\", @"C:\data\game\")]
    [InlineData("win", @"C:\data\ui.png", @"C:\data\ui.png")]
    [InlineData("win", @"a.b\c", @"a.b\c\")]
    [InlineData("win", "a/b", @"a/b\")]
    [InlineData("win", "a/b/", @"a/b/\")]
    [InlineData("win", "C:", @"C:\")]
    public void DirectorySeparatorIsAppendedUnlessThereIsOneOrAnExtension(string platform, string path, string expected)
        => Assert.Equal(expected, PathUtility.AppendDirectorySeparatorChar(path, On(platform)));

    /// <summary>
    /// Both paths follow the separator rule above, which is why folder results end in a separator
    /// and "ui.png" does not. Spaces come back unescaped. Where no relative form exists, the second
    /// path is returned: unchanged when the scheme differs, but with its separator added for
    /// another host or drive, as "D:\other" gives "D:\other\".
    /// </summary>
    [Theory]
    [InlineData("unix", "/data/game", "/data/game/res/ui", "res/ui/")]
    [InlineData("unix", "/data/game", "/data/game/res/ui.png", "res/ui.png")]
    [InlineData("unix", "/data/game", "/data/other", "../other/")]
    [InlineData("unix", "/data/game/", "/data/game", "")]
    [InlineData("unix", "/data/game", "/data/game", "")]
    [InlineData("unix", "/data/my game", "/data/my game/a b", "a b/")]
    [InlineData("unix", "/data/game.v1/res", "/data/game.v1/res/ui", "ui/")]
    // A folder whose last segment has a dot counts as a file: the relative form starts from its parent.
    [InlineData("unix", "/data/game/ver1.2", "/data/game/ver1.2/res", "ver1.2/res/")]
    [InlineData("unix", "/data/game", "http://127.0.0.1:8080/res", "http://127.0.0.1:8080/res")]
    [InlineData("unix", "http://127.0.0.1:8080/a", "http://127.0.0.1:8080/a/b", "b/")]
    [InlineData("unix", "http://127.0.0.1:8080/a", "http://127.0.0.2:8080/a/b", "http://127.0.0.2:8080/a/b/")]
    [InlineData("win", @"C:\data\game", @"C:\data\game\res\ui", @"res\ui\")]
    [InlineData("win", @"C:\data\game", @"C:\data\game\res\ui.png", @"res\ui.png")]
    [InlineData("win", @"C:\data\game", @"C:\data\other", @"..\other\")]
    [InlineData("win", @"C:\data\game", @"D:\other", @"D:\other\")]
    public void RelativePathIsSeenFromTheFirstDirectory(string platform, string relativeTo, string path, string expected)
        => Assert.Equal(expected, PathUtility.GetRelativePath(relativeTo, path, On(platform)));

    /// <summary>
    /// When both arguments are missing, relativeTo is the one named, so it has to be checked first.
    /// Empty text is treated like null.
    /// </summary>
    [Theory]
    [InlineData(null, "/data", "relativeTo")]
    [InlineData("", "", "relativeTo")]
    [InlineData("", null, "relativeTo")]
    [InlineData("/data", "", "path")]
    [InlineData("/data", null, "path")]
    public void RelativePathNamesTheMissingArgumentFirstToLast(string? relativeTo, string? path, string name)
    {
        var e = Assert.Throws<ArgumentNullException>(() => PathUtility.GetRelativePath(relativeTo!, path!));
        Assert.Equal(name, e.ParamName);
    }

    /// <summary>
    /// Callers must pass absolute paths or addresses: "data/game" is neither, and the
    /// UriFormatException reaches them unwrapped.
    /// </summary>
    [Fact]
    public void RelativePathOfTextsThatAreNoAddressesLetsTheParserErrorThrough()
        => Assert.Throws<UriFormatException>(() => PathUtility.GetRelativePath("data/game", "data/other"));

    [Fact]
    public void PlatformFormsUseThisPlatformsSeparators()
    {
        var sep = Path.DirectorySeparatorChar;
        Assert.Equal($"a{sep}b{sep}", PathUtility.AppendDirectorySeparatorChar($"a{sep}b"));
        Assert.Equal($"a{sep}b", PathUtility.GetParentPath($"a{sep}b{sep}c{sep}"));
    }
}
