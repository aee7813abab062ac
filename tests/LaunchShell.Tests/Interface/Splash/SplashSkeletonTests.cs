/*
 * Plays a small skeleton through the real skeleton view and checks when the splash shows its
 * figure, sounds its chime and ends. The constructor puts the image, the sound and a one-clip
 * skeleton document into the test's asset folder; WriteTemplate then writes a splash that refers
 * to them and has to run before BuildScene. Show creates the instance, the next frame runs its
 * start step, and the event queued there is delivered one frame later. The splash can end by the
 * first loop, by a double tap, or at once when there is nothing to play.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Tests.Interface.Splash;

/// <summary>The skeletal-animation splash: a one-second looping wave with a chime.</summary>
public sealed class SplashSkeletonTests : SplashFixture
{
    private const string TemplatePath = "Assets/Splash/Skeleton.template.json";

    public SplashSkeletonTests()
    {
        // Image and sound are copied from the app's folder, while the skeleton is written here so
        // that its length is known: the arm turns from 0 to 45 degrees and back within one second.
        var shipped = Path.Combine(AppFolder, "Assets/GameMain/Splash");
        WriteAsset("Assets/Splash/arm.png", File.ReadAllBytes(Path.Combine(shipped, "arm.png")));
        WriteAsset("Assets/Splash/chime.wav", File.ReadAllBytes(Path.Combine(shipped, "chime.wav")));
        WriteAsset("Assets/Splash/Wave.skeleton.json", """
            { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
              "slots": [ { "name": "arm", "bone": "arm", "image": "Assets/Splash/arm.png" } ],
              "clips": [ { "name": "wave", "duration": 1, "timelines": [ { "bone": "arm", "rotation": [[0, 0], [0.5, 45], [1, 0]] } ] } ] }
            """);
    }

    /// <summary>
    /// The clip is set to loop in every variant, so an end never comes from the animation stopping
    /// by itself. The path and clip parameters let a test name a document or clip that does not
    /// exist.
    /// </summary>
    private void WriteTemplate(bool endByDoubleClick = false, string documentPath = "Assets/Splash/Wave.skeleton.json", string clip = "wave")
        => WriteAsset(TemplatePath, $$"""
            { "objects": [ { "name": "Skeleton Splash", "rect": {},
                "components": [
                  { "type": "LaunchShell.Engine.Canvas" },
                  { "type": "LaunchShell.Engine.AudioSource", "fields": { "Clip": { "asset": "Assets/Splash/chime.wav" } } },
                  { "type": "LaunchShell.Interface.Splash.SplashSkeleton", "fields": {
                      "endByDoubleClick": {{(endByDoubleClick ? "true" : "false")}},
                      "m_AudioSource": { "object": "Skeleton Splash" },
                      "m_SkeletonView": { "component": "Skeleton Splash/Figure" } } } ],
                "children": [ { "name": "Figure", "rect": { "extraSize": [200, 200] }, "components": [
                  { "type": "LaunchShell.Engine.SkeletonView", "fields": {
                      "DocumentPath": "{{documentPath}}", "ClipName": "{{clip}}", "Loop": true } } ] } ] } ] }
            """);

    [Fact]
    public void TheFigureIsHiddenUntilTheStartStepWhichPlaysTheSoundAndReportsTheStart()
    {
        WriteTemplate();
        BuildScene(TemplatePath, endEvent: true);

        SplashComponent.Show();
        var figure = SplashObject!.FindChild("Figure")!;
        // The audio source sits on the same root object as the splash, so the lookup by type finds
        // it there.
        var audio = ShownSplash<AudioSource>();
        // No frame has run since Show, so the start step is still to come: figure hidden, sound
        // not started.
        Assert.False(figure.ActiveSelf);
        Assert.Equal(0, audio.PlayCount);

        Stage.RunFrame(); // start step: shown, sound started, start reported (queued)
        Assert.True(figure.ActiveInHierarchy);
        Assert.True(audio.IsPlaying);
        Assert.Equal(1, audio.PlayCount);
        Assert.NotNull(figure.GetBehaviour<SkeletonView>()!.Pose);
        Stage.RunFrame();
        Assert.Equal(new[] { "start" }, Delivered);
    }

    [Fact]
    public void ALoopingAnimationEndsTheSplashAtTheEndOfItsFirstLoop()
    {
        WriteTemplate();
        BuildScene(TemplatePath, endEvent: true);
        SplashComponent.Show();
        // Taken right after Show, so the measured span includes the start-step frame before the
        // figure moves.
        long shown = Stage.Time.FrameCount;

        Assert.True(Stage.RunUntil(() => SplashComponent.Ended, maxFrames: 200));
        // Shown in the start step of the next frame, the figure advances from the frame after: one second is 60 frames.
        Assert.InRange(Stage.Time.FrameCount - shown, 60, 62);
        // Two more seconds would be two more loops; they must not bring a second end event.
        Stage.RunFrames(120);

        Assert.Equal(new[] { "start", "end" }, Delivered);
        Assert.Null(SplashObject);
    }

    [Fact]
    public void ADoubleTapEndsTheSkeletonSplashBeforeTheAnimationDoes()
    {
        WriteTemplate(endByDoubleClick: true);
        BuildScene(TemplatePath, endEvent: true);
        SplashComponent.Show();
        Stage.RunFrame();

        Stage.Input.Tap(MouseButton.Left);
        Stage.RunFrames(4);
        Stage.Input.Tap(MouseButton.Left);
        // The first of these frames takes the second press and the other 15 are the 250 ms after
        // which the burst closes. Since the scene was built 1 + 1 + 4 + 16 = 22 frames have run,
        // well short of the 60 the animation needs.
        Stage.RunFrames(16);

        Assert.True(SplashComponent.Ended);
        Assert.True(Stage.Time.FrameCount < 40);
        // Runs past the point where the loop would have ended, to show that the tap's end stays
        // the only one.
        Stage.RunFrames(90);
        Assert.Equal(new[] { "start", "end" }, Delivered);
    }

    [Fact]
    public void ATemplateWithoutItsSkeletonViewReportsStartThenEndWithAWarning()
    {
        // The sound is wired but the m_SkeletonView field is left out, so only the missing view
        // can cause the warning.
        WriteAsset(TemplatePath, """
            { "objects": [ { "name": "Skeleton Splash", "components": [
                { "type": "LaunchShell.Engine.AudioSource", "fields": { "Clip": { "asset": "Assets/Splash/chime.wav" } } },
                { "type": "LaunchShell.Interface.Splash.SplashSkeleton", "fields": { "m_AudioSource": { "object": "Skeleton Splash" } } } ] } ] }
            """);
        BuildScene(TemplatePath, endEvent: true);

        SplashComponent.Show();
        var audio = ShownSplash<AudioSource>();
        Stage.RunFrames(3);

        Assert.Equal(new[] { "start", "end" }, Delivered);
        Assert.True(SplashComponent.Ended);
        // The chime belongs to a figure that can play; without one the splash stays silent
        // although its audio source is set.
        Assert.Equal(0, audio.PlayCount);
        Assert.Equal(new[] { "Splash skeleton cannot play: the splash has no skeleton view." }, Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("Assets/Splash/Missing.skeleton.json", "wave", "cannot read its skeleton")]
    [InlineData("Assets/Splash/Wave.skeleton.json", "jump", "has no clip 'jump'")]
    public void ASkeletonViewThatPlaysNothingEndsTheSplashInsteadOfHoldingTheLaunch(string documentPath, string clip, string engineWarning)
    {
        WriteTemplate(documentPath: documentPath, clip: clip);
        BuildScene(TemplatePath, endEvent: true);

        SplashComponent.Show();
        Stage.RunFrames(3);

        Assert.Equal(new[] { "start", "end" }, Delivered);
        Assert.True(SplashComponent.Ended);
        // Two logs are checked: the engine names the cause, a missing document or clip, and the
        // splash then reports that its view has nothing to play.
        Assert.Contains(EngineLines, l => l.Text.Contains(engineWarning));
        Assert.Equal(new[] { "Splash skeleton cannot play: its skeleton view has nothing to play." }, Lines(LogLevel.Warning));
    }
}
