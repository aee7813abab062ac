using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;
using LaunchShell.Tests.Interface.Forms;
using LaunchShell.Things.Runtime;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>
/// The sample game as the build ships it (its dll as bytes, the shell's own assemblies as metadata images), loaded in
/// package mode and entered. The default load context takes it once per process, so one test does it all.
/// </summary>
public sealed class SampleGameTests : HotUpdateFixture
{
    private static readonly string SampleBytes = Path.Combine(AppContext.BaseDirectory, "Samples", "Game.HotUpdate.dll.bytes");

    [Fact]
    public void TheSampleGameIsLoadedFromBytesAndShowsItsFirstScreen()
    {
        WriteHotUpdate("Game.HotUpdate.dll", File.ReadAllBytes(SampleBytes));
        WriteMetadata("LaunchShell.Engine.dll", File.ReadAllBytes(typeof(Stage).Assembly.Location));
        WriteMetadata("LaunchShell.Framework.dll", File.ReadAllBytes(typeof(ModuleRegistry).Assembly.Location));
        WriteLists(ListOf("LaunchShell.Engine.dll", "LaunchShell.Framework.dll"), ListOf("Game.HotUpdate.dll"));
        foreach (var template in Directory.GetFiles(Path.Combine(RepoAssets.AppFolder, "..", "samples", "Game.HotUpdate", "Things", "Templates")))
            WriteAsset("Assets/GameMain/Things/" + Path.GetFileName(template), File.ReadAllBytes(template));
        Pack();
        Build(new SceneSetup
        {
            Procedures = new[] { "LaunchShell.Tests.HotUpdate.InitResourcesThenLoad", "LaunchShell.Launch.Procedures.ProcedureLoadHotUpdate" },
            Things = true,
        });
        EndSplash();

        Assert.True(Run(() => Lines(LogLevel.Info).Contains("Hot-update game started.")));

        var game = Assert.Single(Loader.HotUpdateAssemblies);
        Assert.Equal("Game.HotUpdate", game.GetName().Name);
        Assert.Same(game, Loader.EntryAssembly);
        Assert.Equal(string.Empty, game.Location); // from bytes, not from a file
        Assert.Equal(-2, ((ProcedureLoadHotUpdate)AppEntry.Procedure!.CurrentProcedure!).LoadedCount);
        Assert.Same(game, Stage.Find("Launch Shell/HotUpdate")!.Behaviours.Single().GetType().Assembly);
        Assert.Empty(Lines(LogLevel.Error));

        var title = Stage.Find("Game Canvas/Title")!.GetBehaviour<Text>()!;
        Assert.Equal("Hot Update Game", title.Value);
        AssertTheThingsLive();
        Assert.True(Stage.Find("Game Canvas")!.GetBehaviour<Canvas>()!.SortingOrder > 110); // above the waiting form
    }

    /// <summary>
    /// The living scene, driven through the Thing component: orbs roam, sparks are attached to orbs and carried along,
    /// leaves and sparks retire and their instances come back from the pools.
    /// </summary>
    private void AssertTheThingsLive()
    {
        var things = Framework.Components.ComponentRegistry.Get<ThingComponent>()!;
        var hidden = new List<string>();
        AppEntry.Event!.Subscribe(HideThingCompleteEvent.EventId, (_, e) => hidden.Add(((HideThingCompleteEvent)e).ThingId!));
        Assert.True(Run(() => things.GetThings("Assets/GameMain/Things/Orb.template.json").Length == 3));
        var orb = things.GetThings("Assets/GameMain/Things/Orb.template.json")[0];
        Assert.Equal("Game.HotUpdate.Things.Roamer", orb.Logic!.GetType().FullName);
        Assert.Equal("Thing Group - Actor", orb.Owner.Parent!.Name);
        Assert.Equal("Things", orb.Owner.Parent!.Parent!.Name); // the group hangs in the game's band, under its canvas
        var before = orb.Owner.UiRect!.AnchorOffset;
        Stage.RunFrames(10);
        Assert.NotEqual(before, orb.Owner.UiRect!.AnchorOffset);

        Thing? spark = null;
        Assert.True(Run(() => (spark = things.GetThings("Assets/GameMain/Things/Spark.template.json")
            .FirstOrDefault(s => things.GetParentThing(s) is not null)) is not null));
        var parent = things.GetParentThing(spark!)!;
        Assert.Same(parent.Owner.Transform, spark!.Owner.Transform.Parent); // carried along by its orb
        Assert.True(spark.Logic!.Visible);

        // Run on until more sparks have retired than the effect group ever held at once: the pool served the rest.
        // Meanwhile no thing is drawn out of the band, over the lines above and below it or past the screen's sides.
        var outside = new List<string>();
        Assert.True(Run(() =>
        {
            AssertInTheBand(things, outside);
            return hidden.Count(id => id.StartsWith("spark", StringComparison.Ordinal)) > 8
                   && hidden.Any(id => id.StartsWith("leaf", StringComparison.Ordinal));
        }, maxFrames: 3000));
        Assert.True(outside.Count == 0, $"{outside.Count} times a thing left the band, first: {outside.FirstOrDefault()}");

        // A window narrower than 9:16 narrows the band: once the leaves shown before have retired, nothing is cut off at the sides.
        Stage.Screen.Width = 400;
        Stage.RunFrames(400);
        for (int i = 0; i < 600; i++)
        {
            Stage.RunFrame();
            AssertInTheBand(things, outside);
        }
        Assert.True(outside.Count == 0, $"{outside.Count} times a thing left the narrowed band, first: {outside.FirstOrDefault()}");

        // A landscape window shows the whole screen too: no band falls off the bottom.
        (Stage.Screen.Width, Stage.Screen.Height) = (960, 540);
        Stage.RunFrames(2);
        foreach (var name in (ReadOnlySpan<string>)["Title", "Things", "Thing Counts"])
        {
            var r = UiLayout.ScreenRectOf(Stage.Find("Game Canvas/" + name)!, Stage.Screen.Size);
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= 960.5f && r.YMax <= 540.5f, $"'{name}' at {r} in a 960 x 540 window");
        }
        (Stage.Screen.Width, Stage.Screen.Height) = (540, 960);
        int sparkObjects = Stage.Objects.Count(o => o.Name == "Spark" && o.IsAlive);
        Assert.InRange(sparkObjects, 1, 6);
        var counts = Stage.Find("Game Canvas/Thing Counts")!.GetBehaviour<Text>()!.Value;
        Assert.Matches(@"^Things shown \d+ \(actors \d+, effects \d+\), in pool \d+$", counts);
        Assert.Contains($"Things shown {things.ThingCount} ", counts);
    }

    private void AssertInTheBand(ThingComponent things, List<string> outside)
    {
        var screen = Stage.Screen.Size;
        var band = UiLayout.ScreenRectOf(Stage.Find("Game Canvas/Things")!, screen);
        const float Slack = 0.5f;
        foreach (var template in (ReadOnlySpan<string>)["Orb", "Leaf", "Spark"])
            foreach (var thing in things.GetThings($"Assets/GameMain/Things/{template}.template.json"))
            {
                if (thing.Logic is not { Visible: true }) continue;
                var r = UiLayout.ScreenRectOf(thing.Owner, screen);
                if (r.X < Math.Max(band.X, 0) - Slack || r.XMax > Math.Min(band.XMax, screen.X) + Slack
                    || r.Y < band.Y - Slack || r.YMax > band.YMax + Slack)
                    outside.Add($"{thing.Id} at {r} in frame {Stage.Time.FrameCount}, band {band}");
            }
    }
}
