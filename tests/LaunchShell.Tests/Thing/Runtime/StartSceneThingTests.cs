/*
 * Loads each listed start scene from the app's own assets, runs one frame, and checks the
 * registered ThingComponent through its owner object, its groups in order, and the helper objects
 * below it.
 */
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;
using LaunchShell.Tests.Launch;
using LaunchShell.Things.Runtime;

namespace LaunchShell.Tests.Things.Runtime;

/// <summary>Every shipped start scene carries the Thing component with the game's groups, wired before the first frame.</summary>
public sealed class StartSceneThingTests : LaunchFixture
{
    public StartSceneThingTests() => UseAppAssets();

    [Theory]
    [InlineData("Assets/Scenes/Launch.scene.json")]
    [InlineData("Assets/Scenes/Launch.Skeleton.scene.json")]
    [InlineData("Assets/Scenes/Launch.Updatable.scene.json")]
    [InlineData("Assets/Scenes/Launch.Quick.scene.json")]
    public void TheStartSceneHasTheThingComponentWithItsGroups(string scene)
    {
        Stage.LoadScene(scene);
        // The checks below read what exists after this one frame, so groups or helpers made any
        // later would fail the test.
        Stage.RunFrame();

        var things = ComponentRegistry.Get<ThingComponent>();
        Assert.NotNull(things);
        Assert.Same(Stage.Find("Launch Shell/Framework/Thing"), things.Owner);
        Assert.Equal(new[] { "Actor", "Effect" }, things.GetAllThingGroups().Select(g => g.Name));
        Assert.Equal(32, things.GetThingGroup("Effect")!.InstanceCapacity);
        Assert.NotNull(Stage.Find("Launch Shell/Framework/Thing/Thing Instances/Thing Group - Actor"));
        Assert.NotNull(Stage.Find("Launch Shell/Framework/Thing/Thing Helper"));
        // Leaving out the first letter lets one case-sensitive search match both "Thing" and
        // "thing". Warnings pass, since only Error and higher levels count.
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error && e.Text.Contains("hing", StringComparison.Ordinal));
    }
}
