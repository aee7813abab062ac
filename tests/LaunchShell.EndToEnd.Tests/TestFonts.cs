using LaunchShell.Desktop;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>Font books for text tests: the system's main font, with or without the wide font shipped beside the tests.</summary>
internal static class TestFonts
{
    /// <summary>A wide font that holds CJK but not Latin, Cyrillic or '?'.</summary>
    public static string WideFile => Path.Combine(AppContext.BaseDirectory, "Fonts", "DroidSansFallbackFull.ttf");

    public static FontBook Book(bool wide)
    {
        Assert.True(File.Exists(WideFile), $"the test font '{WideFile}' is missing");
        return new FontBook(FontBook.SystemPrimaryFiles, wide ? [WideFile] : []);
    }
}
