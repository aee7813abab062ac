/*
 * Checks the events and state of VideoPlayer and SkeletonView by calling their Report methods
 * directly, in place of real playback. Each test builds its objects on its own stage, which
 * Dispose releases. The clip and animation names are plain text here, as no test creates such
 * files.
 */
namespace LaunchShell.Engine.Tests;

public sealed class MediaShapeTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock());

    public void Dispose() => m_Stage.Dispose();

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    public void AVideoPlayerStartsOnCreationWhenAskedAndStopsAtItsEndUnlessLooping(bool playOnCreated, bool looping, bool playingAfterEnd)
    {
        // The player must have its flags before its creation step runs, so they are set between
        // BeginBuild and EndBuild.
        m_Stage.BeginBuild();
        var obj = new SceneObject(m_Stage, "Video", false);
        var player = obj.AddBehaviour<VideoPlayer>();
        player.PlayOnCreated = playOnCreated;
        player.Repeat = looping;
        m_Stage.EndBuild(obj);
        Assert.Equal(playOnCreated, player.IsPlaying);

        var seen = new List<string>();
        player.Ready += _ => seen.Add("prepared");
        player.PassEnded += _ => seen.Add("end");
        player.ReportPrepared();
        player.ReportLoopPoint();
        Assert.Equal(new[] { "prepared", "end" }, seen);
        Assert.True(player.IsReady);
        // Reaching the end must not start a player that was never playing, hence both conditions.
        Assert.Equal(playOnCreated && playingAfterEnd, player.IsPlaying);
    }

    [Fact]
    public void ACopiedPlayerStartsFreshWithoutTheOriginalsListeners()
    {
        var player = new SceneObject(m_Stage, "Video", false).AddBehaviour<VideoPlayer>();
        player.ClipPath = "Assets/Videos/Intro.gif";
        string? error = null;
        player.Failed += (_, message) => error = message;
        player.ReportPrepared();

        // The original is ready and has a listener by now; only the clip path may carry over.
        var copy = m_Stage.Spawn(player);
        Assert.Equal("Assets/Videos/Intro.gif", copy.ClipPath);
        Assert.False(copy.IsReady);
        copy.ReportError("cannot open");
        Assert.Null(error);
        Assert.False(copy.IsPlaying);
        // Shows that the listener still works on the original, so the null above really means the
        // copy lacks it.
        player.ReportError("broken");
        Assert.Equal("broken", error);
    }

    [Fact]
    public void ASkeletonViewReportsTheClipThatCompleted()
    {
        var view = new SceneObject(m_Stage, "Skeleton", true).AddBehaviour<SkeletonView>();
        var done = new List<string>();
        view.AnimationCompleted += done.Add;
        view.Play("intro", loop: true);
        view.ReportComplete();
        Assert.Equal(new[] { "intro" }, done);
    }
}
