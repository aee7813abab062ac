/*
 * Checks the localization component: the fixed language numbering, the choice of starting
 * language, the raw text table, formatted lookups and parsing. NewLocalization builds a scene with
 * a configured BaseComponent first and the LocalizationComponent second, then runs a frame before
 * handing the component over. The unknown helper test builds its own scene instead, because the
 * helper name has to be set while the component's steps are still held back.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Localization;

namespace LaunchShell.Framework.Tests;

public sealed class LocalizationTests : FrameworkFixture
{
    /// <summary>
    /// The numbers are a contract: a new language placed before English would turn its 14 into 15
    /// and fail here, even with the list still alphabetical.
    /// </summary>
    [Theory]
    [InlineData(Language.Unspecified, 0)]
    [InlineData(Language.Arabic, 3)]
    [InlineData(Language.ChineseSimplified, 8)]
    [InlineData(Language.ChineseTraditional, 9)]
    [InlineData(Language.English, 14)]
    [InlineData(Language.Italian, 26)]
    [InlineData(Language.Japanese, 27)]
    [InlineData(Language.Korean, 28)]
    [InlineData(Language.PortugueseBrazil, 36)]
    [InlineData(Language.PortuguesePortugal, 37)]
    [InlineData(Language.Russian, 39)]
    [InlineData(Language.Spanish, 45)]
    public void LanguageValuesAreFixed(Language language, byte value) => Assert.Equal(value, (byte)language);

    [Fact]
    public void TheLanguageListIsAlphabeticalAfterUnspecified()
    {
        // Enum.GetValues sorts by numeric value, so this array is in number order and the next
        // assertion compares that with ordinal name order. Unspecified is left out because its
        // slot at 0 is not alphabetical.
        var names = Enum.GetValues<Language>().Where(l => l != Language.Unspecified).Select(l => l.ToString()).ToArray();
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        // The extra one makes room for Unspecified, so the values must run from 0 to names.Length
        // with no gap and no two names sharing a number.
        Assert.Equal(Enumerable.Range(0, names.Length + 1).Select(i => (byte)i), Enum.GetValues<Language>().Select(l => (byte)l));
    }

    private LocalizationComponent NewLocalization(bool editorMode = false, Language editorLanguage = Language.Unspecified)
    {
        var root = new SceneObject("Framework");
        // The editor fields are set before the base component's steps run, and the base component
        // exists before the localization component is added.
        AddConfigured<BaseComponent>(root, b => { b.EditorResourceMode = editorMode; b.EditorLanguage = editorLanguage; });
        var localization = root.AddBehaviour<LocalizationComponent>();
        Stage.RunFrame();
        return localization;
    }

    /// <summary>
    /// The editor language wins when editor mode is on and a language is chosen there. With either
    /// condition missing the system name decides, and a name that matches no language, such as
    /// Klingon, gives Unspecified.
    /// </summary>
    [Theory]
    [InlineData("Japanese", false, Language.Unspecified, Language.Japanese)]
    [InlineData("Klingon", false, Language.Unspecified, Language.Unspecified)]
    [InlineData("Japanese", true, Language.French, Language.French)]
    [InlineData("Japanese", true, Language.Unspecified, Language.Japanese)]
    [InlineData("Japanese", false, Language.French, Language.Japanese)]
    public void TheStartingLanguageComesFromTheSystemOrTheEditorLanguage(string system, bool editorMode, Language editor, Language expected)
    {
        // Must come before NewLocalization, which has already run a frame by the time Language is
        // read.
        Stage.Environment.SystemLanguage = system;
        Assert.Equal(expected, NewLocalization(editorMode, editor).Language);
    }

    [Fact]
    public void RawTextsAddOnceKeepTheFirstTextAndStoreNullAsEmpty()
    {
        var l = NewLocalization();
        Assert.True(l.AddRawText("Title", "first"));
        Assert.False(l.AddRawText("Title", "second"));
        Assert.Equal("first", l.GetRawText("Title"));
        // Storing null as an empty string keeps a null result free to mean that the key is
        // missing, as the lookup of Missing shows.
        Assert.True(l.AddRawText("Empty", null));
        Assert.Equal(string.Empty, l.GetRawText("Empty"));
        Assert.Null(l.GetRawText("Missing"));
        Assert.True(l.RemoveRawText("Title"));
        Assert.False(l.HasRawText("Title"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnEmptyKeyIsInvalidEverywhere(string? key)
    {
        var l = NewLocalization();
        Assert.Equal("Key is invalid.", Assert.Throws<FrameworkException>(() => l.AddRawText(key!, "x")).Message);
        // Even the plain queries throw on a bad key; they do not answer false or null.
        Assert.Equal("Key is invalid.", Assert.Throws<FrameworkException>(() => l.HasRawText(key!)).Message);
        Assert.Equal("Key is invalid.", Assert.Throws<FrameworkException>(() => l.GetRawText(key!)).Message);
        Assert.Equal("Key is invalid.", Assert.Throws<FrameworkException>(() => l.FormatText(key!)).Message);
    }

    /// <summary>
    /// Placeholders without arguments give the &lt;Error&gt; prefix and the key, not an exception.
    /// Braces shows that a text without arguments is still formatted, since the doubled braces
    /// collapse to single ones.
    /// </summary>
    [Theory]
    [InlineData("Tips", new object[] { 3, "ok" }, "3 of ok")]
    [InlineData("Tips", new object[0], "<Error>Tips")]
    [InlineData("Braces", new object[0], "{literal}")]
    [InlineData("Missing", new object[] { 1 }, "<NoKey>Missing")]
    public void FormattedLookups(string key, object[] args, string expected)
    {
        var l = NewLocalization();
        l.AddRawText("Tips", "{0} of {1}");
        l.AddRawText("Braces", "{{literal}}");
        Assert.Equal(expected, l.FormatText(key, args));
    }

    [Fact]
    public void ParsingGoesThroughTheHelperNamedInTheScene()
    {
        var l = NewLocalization();
        Assert.IsType<BasicLocalizationHelper>(l.Helper);
        Assert.True(l.ParseData("{\"A\":\"a\",\"B\":\"b\"}"));
        Assert.Equal(2, l.RawTextCount);
        // The JSON literal null is well formed but holds no table, so parsing answers false;
        // malformed JSON throws.
        Assert.False(l.ParseData("null"));
        Assert.Throws<FrameworkException>(() => l.ParseData("{broken"));
    }

    [Fact]
    public void AnUnknownHelperTypeIsAnErrorNamingIt()
    {
        var root = new SceneObject("Framework");
        Stage.BeginBuild();
        root.AddBehaviour<LocalizationComponent>().LocalizationHelperTypeName = "Nowhere.DictionaryParser";
        Stage.EndBuild(root);
        // The exception does not leave EndBuild; the engine writes it to its log, so the test
        // looks there.
        Assert.Contains(EngineLines, l => l.Text.Contains("Can not find helper type 'Nowhere.DictionaryParser'."));
    }
}
