/*
 * Runs the sound-setting operations against a started scene and checks three results together:
 * what the sound component answers, what has reached the settings file, and what was logged. The
 * constructor brings up the scene for each test, and Stored reads the file from disk, so a value
 * held only in memory does not pass.
 */
using System.Text.Json;
using LaunchShell.Framework.Logging;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;

namespace LaunchShell.Tests.Launch;

/// <summary>The four sound-setting operations on the facade's sound component and settings.</summary>
public sealed class SoundExtensionTests : LaunchFixture
{
    /// <summary>
    /// The log is cleared last, after the scene has loaded and run a frame, so the tests count only
    /// the lines their own calls cause.
    /// </summary>
    public SoundExtensionTests()
    {
        UseAppAssets();
        LoadScene(new LaunchScene { Entrance = typeof(AppEntryTests.Idle).FullName! }.ToJson());
        Stage.RunFrame();
        Log.Clear();
    }

    /// <summary>
    /// Gives null both when the file is absent and when it lacks the key, so callers can assert
    /// that nothing was stored without preparing a file.
    /// </summary>
    private JsonElement? Stored(string key)
    {
        var file = Path.Combine(DataFolder, "Settings.json");
        if (!File.Exists(file)) return null;
        var all = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(file))!;
        return all.TryGetValue(key, out var v) ? v : null;
    }

    [Fact]
    public void SettersChangeTheGroupAndStoreAndSaveAtOnce()
    {
        var sound = AppEntry.Sound!;

        sound.Mute("UISound", true);
        sound.SetVolume("Music", 0.75f);

        Assert.True(sound.IsMuted("UISound"));
        Assert.Equal(0.75f, sound.GetVolume("Music"));
        Assert.True(Stored("Setting.UISoundMuted")!.Value.GetBoolean());
        Assert.Equal(0.75, Stored("Setting.MusicVolume")!.Value.GetDouble(), 5);
        Assert.Empty(Log.Entries);
    }

    [Theory]
    [InlineData("Voices", "Sound group 'Voices' is invalid.")]
    [InlineData("", "Sound group is invalid.")]
    [InlineData(null, "Sound group is invalid.")]
    public void AnUnknownOrEmptyGroupIsWarnedAboutAndAnsweredAsSilent(string? group, string warning)
    {
        var sound = AppEntry.Sound!;

        sound.SetVolume(group!, 0.3f);
        sound.Mute(group!, false);
        bool muted = sound.IsMuted(group!);
        float volume = sound.GetVolume(group!);

        Assert.True(muted);
        Assert.Equal(0f, volume);
        // Two setters and two getters are called, and each must warn once, hence four equal lines.
        Assert.Equal(Enumerable.Repeat(warning, 4), Lines(LogLevel.Warning));
        Assert.Null(Stored("Setting.VoicesVolume"));
        // This is the key an empty group name would give if it were joined in without a check.
        Assert.Null(Stored("Setting.Volume"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void AVolumeThatIsNoNumberIsWarnedAboutAndChangesNothing(float volume)
    {
        var sound = AppEntry.Sound!;
        // A known volume is set first and its log lines dropped, so an unchanged 0.25 and a single
        // warning can only describe the rejected call.
        sound.SetVolume("Music", 0.25f);
        Log.Clear();

        sound.SetVolume("Music", volume);

        Assert.Equal(0.25f, sound.GetVolume("Music"));
        Assert.Equal(0.25, Stored("Setting.MusicVolume")!.Value.GetDouble(), 5);
        Assert.Single(Lines(LogLevel.Warning));
    }
}
