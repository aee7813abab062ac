using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;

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
        Pack();
        Build(new SceneSetup { Procedures = new[] { "LaunchShell.Tests.HotUpdate.InitResourcesThenLoad", "LaunchShell.Launch.Procedures.ProcedureLoadHotUpdate" } });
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
        var block = Stage.Find("Game Canvas/Block")!.RectTransform!;
        var before = block.AnchoredPosition;
        Stage.RunFrames(10);
        Assert.NotEqual(before, block.AnchoredPosition);
        Assert.True(Stage.Find("Game Canvas")!.GetBehaviour<Canvas>()!.SortingOrder > 110); // above the waiting form
    }
}
