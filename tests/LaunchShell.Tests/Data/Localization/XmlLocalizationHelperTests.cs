/*
 * Checks the XML parser on documents written inline, run through the localization component after
 * Build has set the language. The parser walks the sections below the root, takes those of the
 * current language and adds their entries one by one. A duplicate, a bad attribute or broken XML
 * ends the parse with a single warning and false. Entries added before the fault stay, but a
 * document that isn't well formed adds none at all.
 */
using LaunchShell.Framework.Localization;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Tests.Data.Localization;

/// <summary>XML dictionaries: only the current language's sections are read, and every fault is a warning and false.</summary>
public sealed class XmlLocalizationHelperTests : LocalizationFixture
{
    /// <summary>
    /// Only the start of the line, since the text of the exception follows it.
    /// </summary>
    private const string ParseWarning = "Cannot parse dictionary data with exception '";

    /// <summary>
    /// Builds the whole warning, so that the log can be compared exactly, level included.
    /// </summary>
    private static string Duplicate(string key) => $"Cannot add raw string with key '{key}' which may be invalid or duplicate.";

    /// <summary>
    /// Names and language values are case-sensitive, so "english" doesn't match English. The root
    /// must be Dictionaries, and entries count only as direct children of a Dictionary section.
    /// Whatever doesn't match is passed over without a warning, and the parse succeeds.
    /// </summary>
    [Theory]
    // Sections of other languages are skipped whole, broken entries and all.
    [InlineData("""<Dictionaries><Dictionary Language="French"><String Key="A" Value="a" /><String /></Dictionary></Dictionaries>""")]
    [InlineData("""<Dictionaries><Dictionary Language="english"><String Key="A" Value="a" /></Dictionary></Dictionaries>""")]
    [InlineData("""<Dictionary Language="English"><String Key="A" Value="a" /></Dictionary>""")]
    [InlineData("""<dictionaries><Dictionary Language="English"><String Key="A" Value="a" /></Dictionary></dictionaries>""")]
    [InlineData("""<Dictionaries><String Key="A" Value="a" /></Dictionaries>""")]
    [InlineData("""<Dictionaries><Dictionary Language="English"><Group><String Key="A" Value="a" /></Group></Dictionary></Dictionaries>""")]
    [InlineData("""<Dictionaries><Dictionary Language="English"><string Key="A" Value="a" /></Dictionary></Dictionaries>""")]
    [InlineData("""<Dictionaries><Other Language="English"><String Key="A" Value="a" /></Other></Dictionaries>""")]
    [InlineData("""<Dictionaries />""")]
    public void DocumentsWithNothingForTheCurrentLanguageAddNothingAndSucceed(string xml)
    {
        Build(XmlParser);

        Assert.True(Localization.ParseData(xml));

        Assert.Equal(0, Localization.RawTextCount);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void EntriesOfEveryMatchingSectionAreAddedInDocumentOrder()
    {
        Build(XmlParser, language: Language.ChineseSimplified);
        // The raw literal strips the indentation of its closing quotes, which puts the XML
        // declaration at the very first character. With blanks before it the document would not be
        // well formed.
        const string xml =
            """
            <?xml version="1.0" encoding="utf-8"?>
            <Dictionaries>
              <!-- a comment is skipped -->
              <Dictionary Language="English"><String Key="Title" Value="Hello" /></Dictionary>
              <Dictionary Language="ChineseSimplified">
                text content is never read
                <String Key="Title" Value="你好" Extra="ignored" />
                <String Key="Empty" Value="" />
              </Dictionary>
              <Dictionary Language="ChineseSimplified"><String Key="Quit" Value="退出" /></Dictionary>
            </Dictionaries>
            """;

        Assert.True(Localization.ParseData(xml));

        // Both matching sections contribute, and the English "Title" doesn't collide with the
        // Chinese one because its section is never read. An empty value is accepted as a text,
        // unlike a missing one.
        Assert.Equal(new Dictionary<string, string> { ["Title"] = "你好", ["Empty"] = "", ["Quit"] = "退出" }, Texts(["Title", "Empty", "Quit"]));
        Assert.Equal(3, Localization.RawTextCount);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void RepeatedKeyStopsTheParseKeepingTheFirstText()
    {
        Build(XmlParser);
        const string xml =
            """
            <Dictionaries><Dictionary Language="English">
              <String Key="A" Value="first" /><String Key="B" Value="b" /><String Key="A" Value="second" /><String Key="C" Value="c" />
            </Dictionary></Dictionaries>
            """;

        // A and B are added, the second A is refused, and the parse stops there, so C is never
        // read.
        Assert.False(Localization.ParseData(xml));

        Assert.Equal(new Dictionary<string, string> { ["A"] = "first", ["B"] = "b" }, Texts(["A", "B", "C"]));
        Assert.Equal([new LogEntry(LogLevel.Warning, Duplicate("A"))], Log.Entries);
    }

    [Fact]
    public void KeyHeldFromAnEarlierDictionaryIsRefusedToo()
    {
        Build(XmlParser);
        // Added without a parse, to show that the duplicate check looks at everything the
        // component holds and not just at the current document.
        Localization.AddRawText("A", "earlier");

        Assert.False(Localization.ParseData("""<Dictionaries><Dictionary Language="English"><String Key="A" Value="new" /></Dictionary></Dictionaries>"""));

        Assert.Equal("earlier", Localization.GetRawText("A"));
        Assert.Equal([new LogEntry(LogLevel.Warning, Duplicate("A"))], Log.Entries);
    }

    /// <summary>
    /// Each document has a good entry, a fault, and then an entry that must not be reached. In the
    /// last one the fault is a section without a language, met after the first section has already
    /// been added.
    /// </summary>
    [Theory]
    [InlineData("""<Dictionaries><Dictionary Language="English"><String Key="Before" Value="1" /><String Key="NoValue" /><String Key="After" Value="3" /></Dictionary></Dictionaries>""", "'Value'")]
    [InlineData("""<Dictionaries><Dictionary Language="English"><String Key="Before" Value="1" /><String Value="2" /><String Key="After" Value="3" /></Dictionary></Dictionaries>""", "'Key'")]
    [InlineData("""<Dictionaries><Dictionary Language="English"><String Key="Before" Value="1" /><String Key="" Value="2" /><String Key="After" Value="3" /></Dictionary></Dictionaries>""", "Key is invalid.")]
    [InlineData("""<Dictionaries><Dictionary Language="English"><String Key="Before" Value="1" /></Dictionary><Dictionary><String Key="After" Value="3" /></Dictionary></Dictionaries>""", "'Language'")]
    public void MissingOrInvalidAttributeStopsTheParseWithEarlierEntriesKept(string xml, string reason)
    {
        Build(XmlParser);

        Assert.False(Localization.ParseData(xml));

        Assert.Equal(new Dictionary<string, string> { ["Before"] = "1" }, Texts(["Before", "After"]));
        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith(ParseWarning, line.Text);
        Assert.Contains(reason, line.Text);
        // Looks for a stack frame, so the warning must carry the exception in full and not just
        // its message.
        Assert.Contains(" at ", line.Text);
    }

    /// <summary>
    /// The third document lacks only the closing tag of its root, yet its valid entry isn't added:
    /// the XML is read whole before any entry is taken. The last one fails on the bare ampersand.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not xml at all")]
    [InlineData("""<Dictionaries><Dictionary Language="English"><String Key="A" Value="a" /></Dictionary>""")]
    [InlineData("""{ "A": "a" }""")]
    [InlineData("""<Dictionaries><Dictionary Language="English"><String Key="A" Value="a & b" /></Dictionary></Dictionaries>""")]
    public void BrokenDocumentsFailWithAWarningInsteadOfThrowing(string xml)
    {
        Build(XmlParser);

        Assert.False(Localization.ParseData(xml));

        Assert.Equal(0, Localization.RawTextCount);
        // The exception's type name follows the prefix directly, which sets these apart from
        // faults in the entries.
        Assert.StartsWith(ParseWarning + "System.Xml.XmlException", Assert.Single(Log.Entries).Text);
    }

    [Fact]
    public void DocumentTypesAreRefusedSoEntitiesNeverExpandOrReachOutside()
    {
        // A real file, so that an external entity would have something to read if it were ever
        // resolved. The unique name keeps parallel runs apart.
        var secret = Path.Combine(Path.GetTempPath(), $"launchshell-secret-{Guid.NewGuid():N}.txt");
        File.WriteAllText(secret, "secret");
        try
        {
            Build(XmlParser);
            // The first declares an entity with its text inline, the second one that points at the
            // file. Both must fail at the document type, before an entity is used.
            string[] documents =
            [
                """<!DOCTYPE Dictionaries [ <!ENTITY boom "BOOM"> ]><Dictionaries><Dictionary Language="English"><String Key="A" Value="&boom;" /></Dictionary></Dictionaries>""",
                $$"""<!DOCTYPE Dictionaries [ <!ENTITY leak SYSTEM "file://{{secret}}"> ]><Dictionaries><Dictionary Language="English"><String Key="B" Value="&leak;" /></Dictionary></Dictionaries>""",
            ];

            foreach (var xml in documents) Assert.False(Localization.ParseData(xml));

            Assert.Equal(0, Localization.RawTextCount);
            Assert.All(Log.Entries, e => Assert.Contains("DTD", e.Text));
            // One warning per document. The check above would also pass on an empty log, so the
            // count is needed.
            Assert.Equal(2, Log.Entries.Count);
        }
        finally
        {
            // Runs even when an assertion above fails, so the file doesn't stay in the temporary
            // folder.
            File.Delete(secret);
        }
    }

    [Fact]
    public void WithoutALocalizationComponentOnTheFacadeTheParseFailsWithAWarning()
    {
        // Build leaves Localization unset in this case, so the helper is created here and given
        // the hub directly.
        Build(XmlParser, withLocalization: false);
        var helper = new LaunchShell.Data.Localization.XmlLocalizationHelper();

        Assert.False(helper.ParseData(Hub, """<Dictionaries><Dictionary Language="English"><String Key="A" Value="a" /></Dictionary></Dictionaries>""", null));

        Assert.Equal(0, Hub.RawTextCount);
        // The failure is caught inside the parser and logged like any other parse fault, so the
        // caller sees only false.
        Assert.StartsWith(ParseWarning, Assert.Single(Log.Entries).Text);
    }
}
