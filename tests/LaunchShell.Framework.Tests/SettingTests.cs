/*
 * Tests the settings component against a real file in the fixture's data folder. NewSettings
 * resets the modules and adds a fresh component, so calling it a second time in a test acts as a
 * restart: only what Save wrote can come back. The tests cover the round trip, the exact text of
 * the stored values, defaults for absent or mismatched keys, and recovery from a file that cannot
 * be read.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Settings;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.Tests;

public sealed class SettingTests : FrameworkFixture
{
    private SettingComponent NewSettings()
    {
        // A new module each time, as after an application restart.
        ModuleRegistry.Reset();
        return new SceneObject("Settings").AddBehaviour<SettingComponent>();
    }

    private string SettingsFile => Path.Combine(DataFolder, SettingComponent.DefaultFileName);

    public sealed record Profile(string Name, int Level);

    [Fact]
    public void SavedSettingsSurviveARestart()
    {
        // Set before the profile object is stored, because turning objects into JSON without a
        // helper throws.
        JsonText.Helper = new TestJsonHelper();
        var settings = NewSettings();
        settings.SetBool("Setting.MusicMuted", true);
        settings.SetFloat("Setting.MusicVolume", 0.35f);
        settings.SetInt("Setting.QuitAppTime", 42);
        settings.SetText("Setting.Language", "Japanese");
        settings.SetObject("Setting.Profile", new Profile("ann", 3));
        Assert.True(settings.Save());
        // No temporary file may remain beside the settings once Save has reported success.
        Assert.False(File.Exists(SettingsFile + ".tmp"));

        var again = NewSettings();
        Assert.Equal(5, again.Count);
        Assert.True(again.GetBool("Setting.MusicMuted"));
        // The default passed here, 0.5, differs from the saved 0.35, so a value lost on the way
        // would be noticed.
        Assert.Equal(0.35f, again.GetFloat("Setting.MusicVolume", 0.5f));
        Assert.Equal(42, again.GetInt("Setting.QuitAppTime"));
        Assert.Equal("Japanese", again.GetText("Setting.Language"));
        Assert.Equal(new Profile("ann", 3), again.GetObject<Profile>("Setting.Profile"));
    }

    [Fact]
    public void StoredValuesAreWrittenAsTheSerializerWritesThem()
    {
        var settings = NewSettings();
        // The index of a value becomes its key, so the mixed text at index 11 is read back below
        // as k11. Inserting a value before it shifts that key.
        object?[] values = [true, false, 0, -7, int.MaxValue, 0.35f, 1e-8f, float.MaxValue, -0f, "", "Japanese", "日本語 \"<&>'\\ \u0001 😀", null];
        for (int i = 0; i < values.Length; i++)
        {
            // Chooses the setter by runtime type. A null matches no type pattern, so it falls to
            // the default branch and is stored through SetText.
            switch (values[i])
            {
                case bool b: settings.SetBool($"k{i}", b); break;
                case int n: settings.SetInt($"k{i}", n); break;
                case float f: settings.SetFloat($"k{i}", f); break;
                default: settings.SetText($"k{i}", (string?)values[i]); break;
            }
        }
        Assert.True(settings.Save());

        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(SettingsFile));
        // Compares the raw JSON text and not the parsed values, so a different number format or
        // another way of escaping fails even where the value would read back equal. A null has no
        // runtime type and is serialized as a string.
        for (int i = 0; i < values.Length; i++)
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(values[i], values[i]?.GetType() ?? typeof(string)),
                saved.RootElement.GetProperty($"k{i}").GetRawText());
        Assert.Equal("日本語 \"<&>'\\ \u0001 😀", NewSettings().GetText("k11"));
    }

    [Fact]
    public void UnsavedChangesAreLostAndAbsentKeysGiveTheDefault()
    {
        var settings = NewSettings();
        settings.SetBool("Setting.SoundMuted", true);
        // No Save came before this restart, so the sound setting existed only in the discarded
        // module.
        var again = NewSettings();
        Assert.False(again.Has("Setting.SoundMuted"));
        Assert.Equal(0.5f, again.GetFloat("Setting.SoundVolume", 0.5f));
        Assert.Null(again.GetText("Setting.Language"));
    }

    [Theory]
    [InlineData("{ \"Setting.Language\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001 not json")]
    public void AnUnreadableFileIsSetAsideLoggedAndReplacedByDefaults(string content)
    {
        // The bad content has to be on disk before the component is made, and the folder may not
        // exist yet.
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(SettingsFile, content);

        var settings = NewSettings();

        Assert.Equal(0, settings.Count);
        // The wildcard stands for a middle part of the name that the test does not fix; exactly
        // one such file must appear, holding the content unchanged.
        var aside = Directory.GetFiles(DataFolder, SettingComponent.DefaultFileName + ".*.bad");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Single(Log.Find(LogLevel.Error, "can not be read"));

        // Saving must work again after the bad file was set aside, and the new file must be
        // readable at the next restart.
        settings.SetInt("Setting.ABTestGroup", 2);
        Assert.True(settings.Save());
        Assert.Equal(2, NewSettings().GetInt("Setting.ABTestGroup"));
    }

    [Fact]
    public void AValueOfAnotherKindGivesTheDefaultWithAWarning()
    {
        var settings = NewSettings();
        settings.SetText("Setting.MusicVolume", "loud");
        Assert.Equal(0.5f, settings.GetFloat("Setting.MusicVolume", 0.5f));
        // The warning has to carry the key, so that the mismatched setting can be found from the
        // log.
        Assert.Single(Log.Find(LogLevel.Warning, "Setting.MusicVolume"));
    }

    [Fact]
    public void RemovingAndEmptyNames()
    {
        var settings = NewSettings();
        settings.SetInt("a", 1);
        Assert.True(settings.Remove("a"));
        // Remove answers whether the key was there, so the second call gives false and does not
        // throw.
        Assert.False(settings.Remove("a"));
        Assert.Throws<FrameworkException>(() => settings.SetInt("", 1));
    }
}
