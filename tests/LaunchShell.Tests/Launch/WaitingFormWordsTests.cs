/*
 * Runs a headless launch against a newer server version and records what the waiting form displays
 * at the end of each frame. The watcher needs the scene's localization component, so it is
 * attached after the scene is built and before frames are stepped.
 */
using System.Text.Json;
using LaunchShell.Engine;
using LaunchShell.Framework.Localization;
using LaunchShell.Launch.Procedures;
using LaunchShell.Tests.Launch.VersionCheck;

namespace LaunchShell.Tests.Launch;

/// <summary>The waiting form says in the built-in dictionary's words what the launch is doing.</summary>
public sealed class WaitingFormWordsTests : UpdateLaunchFixture
{
    /// <summary>
    /// Holds "description | progress" entries; consecutive repeats are collapsed, but a text that
    /// returns later is added again.
    /// </summary>
    private readonly List<string> m_Shown = new();

    /// <summary>The shipped English texts of the waiting form's keys, as the launch's dictionary holds them.</summary>
    private static Dictionary<string, string> ShippedTexts()
    {
        var path = Path.Combine(ShippedAppFolder, "Assets/GameMain/Localization/BuiltinDictionary.json");
        var all = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        return all.Where(kv => kv.Key.StartsWith("Waiting.", StringComparison.Ordinal)).ToDictionary();
    }

    private void WatchTheWaitingForm()
    {
        var localization = Stage.FindBehaviour<LocalizationComponent>()!;
        foreach (var (key, text) in ShippedTexts()) localization.AddRawText(key, text);
        Stage.FrameEnded += () =>
        {
            // Frames without a live form add nothing, so gaps between forms leave no blank entry.
            if (LiveWaitingForm is not { } form) return;
            string Text(string child) => form.Owner.FindChild(child)!.GetBehaviour<Text>()!.Value;
            var shown = $"{Text("Description")} | {Text("ProgressText")}";
            if (m_Shown.Count == 0 || m_Shown[^1] != shown) m_Shown.Add(shown);
        };
    }

    [Fact]
    public void AnUpdatingLaunchSaysInWordsWhatItDoesWithNoPercentageWhileNothingIsCounted()
    {
        // Must come first: it starts the server and its packing sets the public key, both used to
        // build the scene.
        PrepareNewerServerVersion();
        BuildScene(ServedUri("version.txt"), Game.PublicKey);
        WatchTheWaitingForm();

        RunTo<ProcedureLoadHotUpdate>();
        Stage.RunFrames(3);

        var texts = ShippedTexts();
        // Nothing after the separator means empty progress text. Distinct drops texts that come
        // back, and Take ignores anything after the third.
        Assert.Equal(
            [$"{texts["Waiting.CheckVersion"]} | ", $"{texts["Waiting.CheckResources"]} | ", $"{texts["Waiting.LoadHotUpdate"]} | "],
            m_Shown.Distinct().Take(3));
        // The expected texts above come from the shipped dictionary itself, so this literal pins
        // actual wording.
        Assert.Equal("Checking for updates...", texts["Waiting.CheckVersion"]);
        Assert.All(m_Shown, s => Assert.DoesNotContain("<NoKey>", s));
    }
}
