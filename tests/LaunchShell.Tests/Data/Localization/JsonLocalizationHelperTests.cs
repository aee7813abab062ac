/*
 * Feeds JSON text to the localization component with the JSON parser, and repeats the cases under
 * the typed and the plain JSON helper to show that both behave alike. Build has to come first, as
 * it creates the component and selects the helper. A parse ends in one of three ways: true for an
 * object, false for a JSON null, or an exception for anything that can't be converted.
 */
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Tests.Data.Localization;

/// <summary>Flat JSON dictionaries through either JSON helper.</summary>
public sealed class JsonLocalizationHelperTests : LocalizationFixture
{
    [Theory]
    [InlineData(TypedJson)]
    [InlineData(PlainJson)]
    public void EntriesAreAddedAndHeldKeysKeepTheirEarlierText(string json)
    {
        Build(JsonParser, json);
        // A key already held is passed over and the parse still succeeds, whereas the XML parser
        // stops there and returns false.
        Localization.AddRawText("Title", "earlier");

        Assert.True(Localization.ParseData("""{ "Title": "later", "Ok": "OK", "Empty": null, "Braces": "{{0}}" }"""));

        // A null value is stored as an empty text, so its key counts as held. Doubled braces stay
        // doubled because raw texts are not formatted.
        Assert.Equal(new Dictionary<string, string> { ["Title"] = "earlier", ["Ok"] = "OK", ["Empty"] = "", ["Braces"] = "{{0}}" },
            Texts(["Title", "Ok", "Empty", "Braces"]));
        Assert.Empty(Log.Entries);
    }

    [Theory]
    [InlineData(TypedJson, "{}", true)]
    [InlineData(PlainJson, "{}", true)]
    [InlineData(TypedJson, "null", false)]
    [InlineData(PlainJson, "null", false)]
    public void EmptyObjectIsADictionaryAndNullIsNone(string json, string text, bool parsed)
    {
        Build(JsonParser, json);

        Assert.Equal(parsed, Localization.ParseData(text));

        // Neither case adds or logs anything; only the return value separates them.
        Assert.Equal(0, Localization.RawTextCount);
        Assert.Empty(Log.Entries);
    }

    [Theory]
    [InlineData(TypedJson, "[\"a\", \"b\"]")]
    [InlineData(PlainJson, "[\"a\", \"b\"]")]
    [InlineData(TypedJson, "\"just text\"")]
    [InlineData(PlainJson, "\"just text\"")]
    [InlineData(TypedJson, "{ \"Title\": \"cut off")]
    [InlineData(PlainJson, "{ \"Title\": \"cut off")]
    [InlineData(TypedJson, "{ \"Title\": { \"Nested\": \"x\" } }")]
    [InlineData(PlainJson, "{ \"Title\": { \"Nested\": \"x\" } }")]
    [InlineData(PlainJson, "")]
    [InlineData(TypedJson, "<Dictionaries />")]
    public void TextThatIsNoDictionaryFailsOutOfTheParserWithTheJsonUtilitysException(string json, string text)
    {
        Build(JsonParser, json);

        // The conversion fails before any entry is added, so even the document that is cut off
        // inside its first entry leaves the count at zero.
        var e = Assert.Throws<FrameworkException>(() => Localization.ParseData(text));

        Assert.StartsWith("Can not convert to object", e.Message);
        Assert.Equal(0, Localization.RawTextCount);
        Assert.Empty(Log.Entries);
    }

    [Theory]
    [InlineData(TypedJson)]
    [InlineData(PlainJson)]
    public void EmptyKeyFailsOutOfTheParserWithTheEntriesBeforeItKept(string json)
    {
        Build(JsonParser, json);

        // Entries are added one at a time and not rolled back: "Before" is in, the empty key
        // throws, and "After" is never reached.
        var e = Assert.Throws<FrameworkException>(() => Localization.ParseData("""{ "Before": "1", "": "2", "After": "3" }"""));

        Assert.Equal("Key is invalid.", e.Message);
        Assert.Equal(new Dictionary<string, string> { ["Before"] = "1" }, Texts(["Before", "After"]));
        Assert.Empty(Log.Entries);
    }
}
