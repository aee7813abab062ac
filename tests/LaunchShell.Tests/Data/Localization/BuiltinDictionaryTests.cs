/*
 * Checks that the shipped dictionary files hold the same keys and texts in XML and in JSON, and
 * that the launch step reads whichever form the scene names. Some tests call a parser directly on
 * the hub through Parse, others go through the localization component or the built-in data
 * component. Each test calls Build first, since that creates the stage's components and sets the
 * language that the XML parser filters by.
 */
using LaunchShell.Data.Localization;
using LaunchShell.Framework;
using LaunchShell.Framework.Localization;
using LaunchShell.Launch;

namespace LaunchShell.Tests.Data.Localization;

/// <summary>The built-in dictionary as it ships, in both forms, parsed at launch through the helper the scene chooses.</summary>
public sealed class BuiltinDictionaryTests : LocalizationFixture
{
    /// <summary>
    /// One XML file carries both languages in sections, while JSON has a file per language.
    /// </summary>
    public const string XmlPath = "Assets/GameMain/Localization/BuiltinDictionary.xml";
    public const string JsonPath = "Assets/GameMain/Localization/BuiltinDictionary.json";
    public const string ChineseJsonPath = "Assets/GameMain/Localization/BuiltinDictionary.zh-cn.json";

    /// <summary>
    /// The complete list: Parse compares its length with the number of texts held, so a key added
    /// to the shipped files must be added here too.
    /// </summary>
    public static readonly string[] Keys =
    [
        "ForceUpdate.Title", "ForceUpdate.Message", "ForceUpdate.UpdateButton", "ForceUpdate.QuitButton",
        "UpdateResourceViaCarrierDataNetwork.Title", "UpdateResourceViaCarrierDataNetwork.Message",
        "UpdateResourceViaCarrierDataNetwork.UpdateButton", "UpdateResourceViaCarrierDataNetwork.QuitButton",
        "UpdateResource.Tips",
        "Waiting.CheckVersion", "Waiting.CheckResources", "Waiting.LoadHotUpdate",
    ];

    private string Read(string assetPath) => File.ReadAllText(Path.Combine(Stage.Assets.Root, assetPath));

    /// <summary>The texts that one parser makes of one shipped file, on a hub emptied first.</summary>
    private Dictionary<string, string> Parse(LocalizationHelperBase parser, string assetPath)
    {
        // A text left from an earlier parse would make the XML parser stop at the repeated key,
        // and the JSON parser would keep the old text and so hide its own.
        Hub.RemoveAllRawTexts();
        Assert.True(parser.ParseData(Hub, Read(assetPath), null));
        Assert.Empty(Log.Entries);
        // Texts passes over keys that are not held, so the count is what catches a key in the file
        // that the list lacks.
        Assert.Equal(Keys.Length, Hub.RawTextCount);
        return Texts(Keys);
    }

    [Theory]
    [InlineData(Language.English, JsonPath, TypedJson)]
    [InlineData(Language.English, JsonPath, PlainJson)]
    [InlineData(Language.ChineseSimplified, ChineseJsonPath, TypedJson)]
    [InlineData(Language.ChineseSimplified, ChineseJsonPath, PlainJson)]
    public void BothFormsHoldEveryKeyWithTheSameTexts(Language language, string jsonPath, string jsonHelper)
    {
        // The parser named here isn't used, since both are created directly below; the build
        // supplies the language and the JSON helper.
        Build(XmlParser, jsonHelper, language);

        var fromXml = Parse(new XmlLocalizationHelper(), XmlPath);
        var fromJson = Parse(new JsonLocalizationHelper(), jsonPath);

        // Shows a missing key by name, as Texts would have left it out.
        Assert.Equal(Keys.Order(StringComparer.Ordinal), fromXml.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(fromXml, fromJson);
        Assert.All(fromXml.Values, text => Assert.False(string.IsNullOrWhiteSpace(text)));
    }

    [Fact]
    public void TheLanguagesDiffer()
    {
        Build(XmlParser, language: Language.English);
        var english = Parse(new XmlLocalizationHelper(), XmlPath);
        // The English texts were copied into a dictionary of their own, so emptying the hub for
        // the second parse doesn't touch them.
        Localization.Language = Language.ChineseSimplified;
        var chinese = Parse(new XmlLocalizationHelper(), XmlPath);

        Assert.All(Keys, key => Assert.NotEqual(english[key], chinese[key]));
    }

    [Fact]
    public void ALanguageTheDictionaryLacksGetsNoTexts()
    {
        Build(XmlParser, language: Language.French);
        // Finding no section for the language is a success that adds nothing, so the return value
        // alone doesn't tell whether texts exist.
        Assert.True(Localization.ParseData(Read(XmlPath)));
        Assert.Equal(0, Localization.RawTextCount);
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.ChineseSimplified)]
    public void DownloadTipsTakeTheSixArgumentsOfTheResourceUpdate(Language language)
    {
        Build(XmlParser, language: language);
        Localization.ParseData(Read(XmlPath));

        var text = Localization.GetText("UpdateResource.Tips", "1", "3", "512 Bytes", "2.00 KB", 0.25f, "1.00 KB");

        // The fraction 0.25f isn't looked for, because its written form depends on the format in
        // the text. A brace left over would mean a placeholder that was not filled.
        foreach (var part in new[] { "1", "3", "512 Bytes", "2.00 KB", "1.00 KB" }) Assert.Contains(part, text);
        Assert.DoesNotContain("{", text);
    }

    /// <summary>
    /// Each parser is paired with both JSON helpers, which shows that the choice of JSON helper
    /// doesn't disturb the XML form either.
    /// </summary>
    [Theory]
    [InlineData(XmlParser, TypedJson, XmlPath)]
    [InlineData(XmlParser, PlainJson, XmlPath)]
    [InlineData(JsonParser, TypedJson, JsonPath)]
    [InlineData(JsonParser, PlainJson, JsonPath)]
    public void LaunchParsesTheBuiltinDictionaryInTheFormTheSceneChooses(string parser, string jsonHelper, string dictionary)
    {
        Build(parser, jsonHelper, builtinDictionary: dictionary);

        AppEntry.BuiltinData!.InitLocalization();

        Assert.Empty(Log.Entries);
        Assert.Equal("New version available", Localization.GetText("ForceUpdate.Title"));
        Assert.Equal(Keys.Length, Localization.RawTextCount);
    }

    [Fact]
    public void AJsonDictionaryGivenToTheXmlParserFailsTheLaunchParseWithWarningsOnly()
    {
        Build(XmlParser, builtinDictionary: JsonPath);

        AppEntry.BuiltinData!.InitLocalization();

        Assert.Equal(0, Localization.RawTextCount);
        // The XML parser catches its own failure and returns false, so there are two lines: one
        // from the parser and one from the launch step.
        Assert.Equal(2, Log.Entries.Count);
        Assert.StartsWith("Cannot parse dictionary data with exception '", Log.Entries[0].Text);
        Assert.Equal("Parse builtin localization failure.", Log.Entries[1].Text);
    }

    [Fact]
    public void AnXmlDictionaryGivenToTheJsonParserFailsOutOfTheLaunchParse()
    {
        Build(JsonParser, builtinDictionary: XmlPath);

        // The JSON parser lets the exception through, so the launch step never gets to log its own
        // failure line and the log stays empty.
        var e = Assert.Throws<FrameworkException>(() => AppEntry.BuiltinData!.InitLocalization());

        Assert.StartsWith("Can not convert to object", e.Message);
        Assert.Equal(0, Localization.RawTextCount);
        Assert.Empty(Log.Entries);
    }
}
