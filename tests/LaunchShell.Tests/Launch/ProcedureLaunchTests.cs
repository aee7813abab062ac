/*
 * Runs the launch procedure on a whole launch scene and checks what it leaves behind: language,
 * resource variant, sound settings, dictionary texts and the next procedure. A test that needs
 * stored choices writes the settings file with Store first, then calls Launch, which stops with
 * the launch procedure entered but not yet updated. Tests of the branch run one more frame
 * themselves. Results are read from AppEntry, from the log lines and, through Stored, from the
 * settings file on disk.
 */
using System.Text.Json;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Localization;
using LaunchShell.Framework.Logging;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;

namespace LaunchShell.Tests.Launch;

/// <summary>The launch procedure on a full launch scene: language, variant, sound settings, dictionary and the branch.</summary>
public sealed class ProcedureLaunchTests : LaunchFixture
{
    public ProcedureLaunchTests() => UseAppAssets();

    private string SettingsFile => Path.Combine(DataFolder, "Settings.json");

    /// <summary>
    /// Has to run before Launch, so that the file is in place when the scene reads its settings.
    /// The folder is created first because File.WriteAllText fails when the directory is missing.
    /// </summary>
    private void Store(string json)
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(SettingsFile, json);
    }

    /// <summary>
    /// Reads the file again instead of asking the settings in memory, so an assertion on it also
    /// proves that the launch saved. JsonElement keeps the kind of each value, which lets one file
    /// hold texts, booleans and numbers. It throws if no file was written.
    /// </summary>
    private Dictionary<string, JsonElement> Stored()
        => JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(SettingsFile))!;

    /// <summary>Frame 1 fills the facade and enters the stand-in; frame 2 enters the launch procedure; frame 3 branches.</summary>
    private void Launch(LaunchScene scene, Language current)
    {
        LoadScene(scene.ToJson());
        Stage.RunFrame();
        // The language goes in between the two frames: the facade is null before the first, and
        // the launch procedure reads the current language when it enters in the second.
        AppEntry.Localization!.Language = current;
        Stage.RunFrame();
        Assert.IsType<ProcedureLaunch>(AppEntry.Procedure!.CurrentProcedure);
    }

    /// <summary>
    /// Evaluated anew at each use, so it holds the lines logged up to that moment.
    /// </summary>
    private string[] Info => Lines(LogLevel.Info);

    /// <summary>
    /// Defined names and plain numbers are taken: "26" gives Italian and stays stored as "26". Text
    /// that is not taken leaves the current language: "300", "-26", wrong case, leading spaces and
    /// comma lists, though Enum.TryParse would accept the last two. Whatever language results must
    /// be supported, else English is applied and stored: "200" is taken but falls back, and
    /// "Klingon" is passed over, after which the current French falls back. Arabic is applied, yet
    /// uses the "en" variant.
    /// </summary>
    [Theory]
    [InlineData(null, Language.Japanese, Language.Japanese, "ja", null)]
    [InlineData(null, Language.French, Language.English, "en", "English")]
    [InlineData(null, Language.Unspecified, Language.English, "en", "English")]
    [InlineData("Arabic", Language.Japanese, Language.Arabic, "en", "Arabic")]
    [InlineData("PortugueseBrazil", Language.Japanese, Language.English, "en", "English")]
    [InlineData("ChineseTraditional", Language.Japanese, Language.English, "en", "English")]
    [InlineData("PortuguesePortugal", Language.English, Language.PortuguesePortugal, "pt", "PortuguesePortugal")]
    [InlineData("ChineseSimplified", Language.English, Language.ChineseSimplified, "zh-cn", "ChineseSimplified")]
    [InlineData("Korean", Language.English, Language.Korean, "ko", "Korean")]
    [InlineData("Russian", Language.English, Language.Russian, "ru", "Russian")]
    [InlineData("Spanish", Language.English, Language.Spanish, "es", "Spanish")]
    [InlineData("Italian", Language.English, Language.Italian, "it", "Italian")]
    [InlineData("japanese", Language.Korean, Language.Korean, "ko", "japanese")]
    [InlineData("Klingon", Language.French, Language.English, "en", "English")]
    [InlineData("26", Language.Korean, Language.Italian, "it", "26")]
    [InlineData("27", Language.Korean, Language.Japanese, "ja", "27")]
    [InlineData("200", Language.Korean, Language.English, "en", "English")]
    [InlineData("9", Language.Korean, Language.English, "en", "English")]
    [InlineData("300", Language.Korean, Language.Korean, "ko", "300")]
    [InlineData("-26", Language.Korean, Language.Korean, "ko", "-26")]
    [InlineData(" 26", Language.Korean, Language.Korean, "ko", " 26")]
    [InlineData("Japanese, Korean", Language.Italian, Language.Italian, "it", "Japanese, Korean")]
    [InlineData("27, 28", Language.Italian, Language.Italian, "it", "27, 28")]
    [InlineData(" Japanese", Language.Italian, Language.Italian, "it", " Japanese")]
    [InlineData("", Language.Spanish, Language.Spanish, "es", "")]
    public void TheStoredLanguageOrTheCurrentOneIsAppliedAndOnlyAFallbackIsStored(
        string? stored, Language current, Language expected, string variant, string? storedAfter)
    {
        // Null means no entry at all, whereas an empty string is stored as an entry and must still
        // be there afterwards.
        if (stored is not null) Store(JsonSerializer.Serialize(new Dictionary<string, string> { ["Setting.Language"] = stored }));

        Launch(new LaunchScene(), current);

        Assert.Equal(expected, AppEntry.Localization!.Language);
        Assert.Equal(variant, AppEntry.Resource!.CurrentVariant);
        Assert.Contains($"Init language settings complete, current language is '{expected}'.", Info);
        Assert.Contains("Init current variant complete.", Info);
        var settings = Stored();
        // A null expectation means the key must be absent: a current language that needs no
        // fallback is applied without being saved.
        if (storedAfter is null) Assert.False(settings.ContainsKey("Setting.Language"));
        else Assert.Equal(storedAfter, settings["Setting.Language"].GetString());
        // Unparsable stored values are passed over in silence.
        Assert.DoesNotContain(Lines(LogLevel.Warning), w => w.Contains("Language", StringComparison.Ordinal));
    }

    /// <summary>
    /// The JSON kind matters here: the number 27 is passed over, while the text "27" in the theory
    /// above selects Japanese. Korean is supported, so no fallback hides the outcome.
    /// </summary>
    [Theory]
    [InlineData("27")]
    [InlineData("true")]
    [InlineData("[\"Japanese\"]")]
    public void AStoredLanguageThatIsNoTextIsPassedOverInSilence(string storedJson)
    {
        // The value goes in without added quotes, so it stays a number, a boolean or an array in
        // the file.
        Store($"{{\"Setting.Language\": {storedJson}}}");

        Launch(new LaunchScene(), Language.Korean);

        Assert.Equal(Language.Korean, AppEntry.Localization!.Language);
        Assert.Empty(Lines(LogLevel.Warning));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void AFirstLaunchStoresTheSoundDefaultsOfTheThreeGroupsAndAppliesStoredChoices()
    {
        // Two of the six sound settings are stored. The other four must be filled with the
        // defaults, not muted and volume 0.5, without overwriting these two.
        Store("""{ "Setting.MusicMuted": true, "Setting.SoundVolume": 0.25 }""");

        Launch(new LaunchScene(), Language.Japanese);

        var settings = Stored();
        Assert.True(settings["Setting.MusicMuted"].GetBoolean());
        Assert.False(settings["Setting.SoundMuted"].GetBoolean());
        Assert.False(settings["Setting.UISoundMuted"].GetBoolean());
        Assert.Equal(0.5, settings["Setting.MusicVolume"].GetDouble(), 5);
        Assert.Equal(0.25, settings["Setting.SoundVolume"].GetDouble(), 5);
        Assert.Equal(0.5, settings["Setting.UISoundVolume"].GetDouble(), 5);
        var sound = AppEntry.Sound!;
        Assert.True(sound.IsMuted("Music"));
        Assert.False(sound.IsMuted("Sound"));
        // 0.25 and 0.5 are exact in binary, so the floats can be compared without a tolerance.
        Assert.Equal(0.25f, sound.GetVolume("Sound"));
        Assert.Equal(0.5f, sound.GetVolume("UISound"));
        Assert.Contains("Init sound settings complete.", Info);
        Assert.Empty(Lines(LogLevel.Warning));
    }

    [Fact]
    public void AMissingSoundGroupIsWarnedAboutAndNeitherAppliedNorStored()
    {
        Launch(new LaunchScene { SoundGroups = new[] { "Music", "Sound" } }, Language.English);

        // The whole list is compared: one missing group gives the same line twice, so asking for
        // the group more or less often fails here.
        Assert.Equal(new[] { "Sound group 'UISound' is invalid.", "Sound group 'UISound' is invalid." }, Lines(LogLevel.Warning));
        var settings = Stored();
        Assert.False(settings.ContainsKey("Setting.UISoundMuted"));
        Assert.False(settings.ContainsKey("Setting.UISoundVolume"));
        Assert.True(settings.ContainsKey("Setting.SoundVolume"));
        Assert.Contains("Init sound settings complete.", Info);
    }

    /// <summary>
    /// A null checkRemote means the key must not be set at all. The updatable modes set it to
    /// false, which makes the first version check the local one, and Unspecified branches just as
    /// Updatable does.
    /// </summary>
    [Theory]
    [InlineData("Package", "Package resource mode detected.", typeof(ProcedureInitResources), null)]
    [InlineData("Unspecified", "Updatable resource mode detected.", typeof(ProcedureCheckVersion), false)]
    [InlineData("Updatable", "Updatable resource mode detected.", typeof(ProcedureCheckVersion), false)]
    [InlineData("UpdatableWhilePlaying", "Updatable resource mode detected.", typeof(ProcedureCheckVersion), false)]
    public void TheFirstUpdateBranchesByResourceMode(string mode, string line, Type next, bool? checkRemote)
    {
        Launch(new LaunchScene { ResourceMode = mode }, Language.English);
        // Holds the launch procedure, not the state machine, so that the last assertion can show
        // that the procedure changed.
        var machine = AppEntry.Procedure!.CurrentProcedure;

        // The third frame brings the first update of the launch procedure, and the branch is taken
        // there.
        Stage.RunFrame();

        Assert.IsType(next, AppEntry.Procedure!.CurrentProcedure);
        Assert.Contains(line, Info);
        Assert.Single(Info, l => l.EndsWith("resource mode detected.", StringComparison.Ordinal));
        var fsm = Framework.Modules.ModuleRegistry.Get<Framework.Procedures.IProcedureHub>().StateMachine!;
        if (checkRemote is null) Assert.False(fsm.HasData("CheckRemote"));
        else Assert.Equal(checkRemote, (bool)fsm.GetData<BoolData>("CheckRemote"));
        Assert.NotSame(machine, AppEntry.Procedure.CurrentProcedure);
    }

    [Fact]
    public void EditorResourceModeWithAnEditorLanguageSkipsLanguageAndVariantAndGoesStraightToTheHotUpdateLoading()
    {
        // Russian differs from the editor language, so applying the stored choice by mistake would
        // show in the language and in the log.
        Store("""{ "Setting.Language": "Russian" }""");

        Launch(new LaunchScene { EditorResourceMode = true, EditorLanguage = "Korean" }, Language.Korean);
        Stage.RunFrame();

        Assert.IsType<ProcedureLoadHotUpdate>(AppEntry.Procedure!.CurrentProcedure);
        Assert.Contains("Editor resource mode detected.", Info);
        Assert.DoesNotContain(Info, l => l.StartsWith("Init language settings complete", StringComparison.Ordinal));
        Assert.DoesNotContain("Init current variant complete.", Info);
        Assert.Contains("Init sound settings complete.", Info);
        Assert.Equal(Language.Korean, AppEntry.Localization!.Language);
        Assert.Equal("Russian", Stored()["Setting.Language"].GetString());
        Assert.False(Framework.Modules.ModuleRegistry.Get<Framework.Procedures.IProcedureHub>().StateMachine!.HasData("CheckRemote"));
        // The dictionary is loaded on this path too, although the language and variant steps are
        // skipped.
        Assert.True(AppEntry.Localization.HasRawText("ForceUpdate.Title"));
    }

    [Fact]
    public void EditorResourceModeWithoutAnEditorLanguageStillAppliesTheLanguageButNoVariant()
    {
        Store("""{ "Setting.Language": "Russian" }""");

        // Without an editor language the stored one counts, so Russian replaces the current
        // English. The variant is still left out, because that depends on the editor resource mode
        // alone.
        Launch(new LaunchScene { EditorResourceMode = true }, Language.English);

        Assert.Equal(Language.Russian, AppEntry.Localization!.Language);
        Assert.Contains("Init language settings complete, current language is 'Russian'.", Info);
        Assert.DoesNotContain("Init current variant complete.", Info);
    }

    [Fact]
    public void TheBuiltinDictionaryIsParsedAfterTheLanguageIsSet()
    {
        // The XML form holds both languages and yields the texts of the current one: parsed before the stored
        // language is applied, the English texts would be loaded.
        Store(JsonSerializer.Serialize(new Dictionary<string, string> { ["Setting.Language"] = "ChineseSimplified" }));

        // Dictionary and helper are changed together, since the XML file needs the helper that
        // parses XML.
        Launch(new LaunchScene
        {
            Dictionary = "Assets/GameMain/Localization/BuiltinDictionary.xml",
            LocalizationHelper = "LaunchShell.Data.Localization.XmlLocalizationHelper",
        }, Language.English);

        Assert.Equal(Language.ChineseSimplified, AppEntry.Localization!.Language);
        Assert.Equal("更新", AppEntry.Localization.GetRawText("ForceUpdate.UpdateButton"));
        Assert.Empty(Lines(LogLevel.Warning));
    }
}
