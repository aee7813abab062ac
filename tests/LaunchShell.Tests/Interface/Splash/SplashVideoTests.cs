/*
 * Runs the video splash with a real clip and checks that it starts once the clip is prepared and
 * ends after one pass, on a double tap, or after a failure. A test writes its template, builds the
 * scene with the end event on, shows the splash and then steps frames until the wanted state is
 * reached. Preparation has no fixed frame count here, so tests wait for a condition and measure
 * time only from there. Failures must still yield start and then end, because the launch waits for
 * the splash to be over.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Tests.Interface.Splash;

/// <summary>The video splash on the shipped 3 s clip (15 frames a second), played through the real player.</summary>
public sealed class SplashVideoTests : SplashFixture
{
    private const string TemplatePath = "Assets/Splash/Video.template.json";
    private const string ClipPath = "Assets/Splash/splash.gif";

    public SplashVideoTests()
    {
        WriteAsset(ClipPath, File.ReadAllBytes(Path.Combine(AppFolder, "Assets/GameMain/Splash/splash.gif")));
    }

    /// <summary>
    /// Sets clip, repeat and double tap only. The template names no camera, yet the player is
    /// expected to have the stage's main camera once shown.
    /// </summary>
    private void WriteTemplate(string clipPath = ClipPath, bool looping = false, bool endByDoubleClick = false)
        => WriteAsset(TemplatePath, $$"""
            { "objects": [ { "name": "Video", "components": [
                { "type": "LaunchShell.Engine.VideoPlayer", "fields": { "ClipPath": "{{clipPath}}", "Repeat": {{(looping ? "true" : "false")}} } },
                { "type": "LaunchShell.Interface.Splash.SplashVideo", "fields": { "endByDoubleClick": {{(endByDoubleClick ? "true" : "false")}} } } ] } ] }
            """);

    /// <summary>
    /// Waits for the delivered event and not for IsReady, so it relies on the start event being on,
    /// which is BuildScene's default.
    /// </summary>
    private VideoPlayer ShowAndWaitForTheStart()
    {
        SplashComponent.Show();
        var player = ShownSplash<VideoPlayer>();
        Assert.True(Stage.RunUntil(() => Delivered.Contains("start"), maxFrames: 200_000));
        return player;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSplashStartsWhenTheClipIsPreparedAndEndsWhenItHasPlayedOnce(bool looping)
    {
        WriteTemplate(looping: looping);
        BuildScene(TemplatePath, endEvent: true);

        SplashComponent.Show();
        var player = ShownSplash<VideoPlayer>();
        Assert.Equal("Splash", player.Owner.Name);
        Assert.Same(Stage.MainCamera, player.ViewCamera);
        Assert.True(player.IsPlaying); // it starts on its own

        Assert.True(Stage.RunUntil(() => player.IsReady, maxFrames: 200_000));
        // The playing time is counted from here, which leaves out however many frames the
        // preparation took.
        long prepared = Stage.Time.FrameCount;
        Stage.RunFrame(); // the start event is delivered at the event component's next update
        Assert.Equal(new[] { "start" }, Delivered);
        Assert.Equal((270, 480), (player.Texture!.Width, player.Texture.Height));

        // The repeating case must also end after one pass: a second one would take it to about 360
        // frames, far outside the range checked below.
        Assert.True(Stage.RunUntil(() => SplashComponent.Ended, maxFrames: 400));
        // 3 s at 60 frames a second after the first frame was shown.
        Assert.InRange(Stage.Time.FrameCount - prepared, 179, 181);
        // The end event was only queued when Ended turned true; these frames deliver it and let
        // the instance go.
        Stage.RunFrames(2);
        Assert.Equal(new[] { "start", "end" }, Delivered);
        Assert.Null(SplashObject);
        Assert.Empty(Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("Assets/Splash/missing.gif", null, "does not exist")]
    [InlineData("Assets/Splash/broken.gif", "GIF89a????", "broken.gif")]
    public void AClipThatFailsBeforeItsPreparationReportsStartThenEndSoTheLaunchGoesOn(string clipPath, string? content, string fragment)
    {
        // Null content leaves the file missing, while the other case writes a file that begins
        // like a GIF but holds no usable clip.
        if (content is not null) WriteAsset(clipPath, content);
        WriteTemplate(clipPath);
        BuildScene(TemplatePath, endEvent: true);

        SplashComponent.Show();
        Assert.True(Stage.RunUntil(() => SplashComponent.Ended, maxFrames: 200_000));
        Stage.RunFrame();

        // The start is reported although the clip was never prepared, so whoever listens for the
        // pair gets both.
        Assert.Equal(new[] { "start", "end" }, Delivered);
        var warning = Assert.Single(Lines(LogLevel.Warning));
        Assert.StartsWith("Splash video paly failed,info:", warning);
        Assert.Contains(fragment, warning);
    }

    [Fact]
    public void ADoubleTapEndsTheSplashWhenTheTemplateAsksForIt()
    {
        WriteTemplate(endByDoubleClick: true);
        BuildScene(TemplatePath, endEvent: true);
        ShowAndWaitForTheStart();

        Stage.Input.Tap(MouseButton.Left);
        Stage.RunFrames(6);
        Stage.Input.Tap(MouseButton.Left);
        Stage.RunFrame();
        // The second press falls in the frame before these, six frames or 100 ms after the first.
        // 14 frames are about 233 ms, just short of the 250 ms window; the next frame, the 15th,
        // closes it.
        Stage.RunFrames(14);
        Assert.False(SplashComponent.Ended);
        Stage.RunFrame(); // 250 ms after the second press
        Assert.True(SplashComponent.Ended);
        Stage.RunFrame();
        Assert.Equal(new[] { "start", "end" }, Delivered);

        // The watch went with the instance: another double tap does nothing.
        Stage.Input.Tap(MouseButton.Left);
        Stage.RunFrames(3);
        Stage.Input.Tap(MouseButton.Left);
        Stage.RunFrames(30);
        Assert.Equal(new[] { "start", "end" }, Delivered);
        // A timer still running here would mean that the tap watch had outlived its splash.
        Assert.Equal(0, Stage.TimeProvider.ActiveTimerCount);
    }

    [Fact]
    public void WithoutTheSwitchPressesHaveNoEffect()
    {
        WriteTemplate(endByDoubleClick: false);
        BuildScene(TemplatePath, endEvent: true);
        ShowAndWaitForTheStart();

        // Presses three frames, or 50 ms, apart would count as one burst if taps were watched.
        for (int i = 0; i < 4; i++)
        {
            Stage.Input.Tap(MouseButton.Left);
            Stage.RunFrames(3);
        }
        // Half a second is enough for a burst to close. With the 12 frames above that makes 42,
        // well below the 180 of the clip, so the splash cannot have ended by itself.
        Stage.RunFrames(30);

        Assert.False(SplashComponent.Ended);
        Assert.Equal(new[] { "start" }, Delivered);
    }

    [Fact]
    public void ATemplateWithoutAPlayerReportsStartThenEndWithAWarning()
    {
        // The splash component stands alone on its object, with no player beside it to find.
        WriteAsset(TemplatePath, """
            { "objects": [ { "name": "Video", "components": [ { "type": "LaunchShell.Interface.Splash.SplashVideo" } ] } ] }
            """);
        BuildScene(TemplatePath, endEvent: true);

        SplashComponent.Show();
        // Three frames are enough for the start step to give up and for both queued events to be
        // delivered.
        Stage.RunFrames(3);

        Assert.Equal(new[] { "start", "end" }, Delivered);
        Assert.True(SplashComponent.Ended);
        Assert.Equal(new[] { "Splash video paly failed,info:the splash has no video player" }, Lines(LogLevel.Warning));
    }
}
