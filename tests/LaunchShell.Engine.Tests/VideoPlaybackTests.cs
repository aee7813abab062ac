/*
 * Runs VideoClip and VideoPlayer on GIF bytes built in memory and written to a temporary folder
 * that serves as the stage's asset root. The manual clock moves 0.05 s a frame, so the frame a
 * player shows can be worked out from the number of frames run. Create builds a player and routes
 * its Ready, PassEnded and Failed events into m_Seen, which the tests then compare. Decoding alone
 * is tested straight on VideoClip.DecodeGif, with whole and with damaged bytes.
 */
namespace LaunchShell.Engine.Tests;

/// <summary>The video player decoding real GIF clips and playing them by their frame delays on the stage's clock.</summary>
public sealed class VideoPlaybackTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock(0.05));
    private readonly string m_Root = Directory.CreateTempSubdirectory("launchshell-video-").FullName;
    /// <summary>
    /// Player events in the order they came, as "prepared &lt;frame&gt;", "loop &lt;time&gt;" or
    /// "error &lt;message&gt;".
    /// </summary>
    private readonly List<string> m_Seen = new();

    public VideoPlaybackTests() => m_Stage.Assets.Root = m_Root;

    /// <summary>
    /// The stage goes first, so its asset root is not deleted while the stage is still live.
    /// </summary>
    public void Dispose()
    {
        m_Stage.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>Three 2x2 frames, red, green, blue, shown for 0.1 s, 0.2 s and (no delay written) the default 0.1 s.</summary>
    private static byte[] ThreeFrames()
        => GifWriter.Write(2, 2, new[] { new byte[] { 0, 0, 0, 0 }, new byte[] { 1, 1, 1, 1 }, new byte[] { 2, 2, 2, 2 } }, new[] { 10, 20, 0 });

    private void Write(string assetPath, byte[] bytes)
    {
        var full = Path.Combine(m_Root, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Path and repeat flag are set between BeginBuild and EndBuild, so the player has them when it
    /// starts. The handlers are attached only after EndBuild, so the tests rely on the player
    /// reporting nothing before that, not even a missing clip.
    /// </summary>
    private VideoPlayer Create(string clipPath, bool looping = false)
    {
        m_Stage.BeginBuild();
        var obj = new SceneObject(m_Stage, "Video", false);
        var player = obj.AddBehaviour<VideoPlayer>();
        player.ClipPath = clipPath;
        player.Repeat = looping;
        m_Stage.EndBuild(obj);
        player.Ready += p => m_Seen.Add($"prepared {m_Stage.Time.FrameCount}");
        player.PassEnded += p => m_Seen.Add($"loop {p.Time:0.00}");
        player.Failed += (_, message) => m_Seen.Add("error " + message);
        return player;
    }

    [Fact]
    public void AClipDecodesToItsFramesWithTheirDelays()
    {
        var clip = VideoClip.DecodeGif(ThreeFrames());

        Assert.Equal((2, 2, 3), (clip.Width, clip.Height, clip.Frames.Count));
        Assert.Equal(new[] { 0.1, 0.2, 0.1 }, clip.Durations);
        Assert.Equal(0.4, clip.Length, 9);
        // Pixels are four bytes each, red, green, blue, alpha. A 2x2 frame has 16 bytes, so [..4]
        // is the first pixel and [12..] the last.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, clip.Frames[0][..4]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, clip.Frames[2][12..]);
        // A frame's end time belongs to the next frame: 0.1 s already gives frame 1, and 0.29 s is
        // still inside it because green runs until 0.3 s.
        Assert.Equal(new[] { 0, 0, 1, 1, 2 }, new[] { 0.0, 0.05, 0.1, 0.29, 0.35 }.Select(clip.FrameAt));
    }

    [Fact]
    public void APlayerPreparesAfterItsFirstFrameAndShowsEachFrameForItsDelay()
    {
        Write("Assets/Clip.gif", ThreeFrames());
        var player = Create("Assets/Clip.gif");
        Assert.True(player.IsPlaying);
        Assert.False(player.IsReady);

        // How many frames the player needs to get ready is not fixed, so the test runs until it is
        // and takes that frame as its zero point. The limit only ends a run that would never get
        // there.
        Assert.True(m_Stage.RunUntil(() => player.IsReady, maxFrames: 100_000));
        Assert.True(m_Stage.Time.FrameCount >= 2, "prepared in the frame the player was made");
        Assert.Equal((0, 255, 0), (player.FrameIndex, player.Texture!.Pixels[0], player.Texture.Pixels[1]));
        // Kept to show at the end that drawing later frames raises the texture's revision.
        int revision = player.Texture.Revision;

        var frames = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            m_Stage.RunFrame();
            frames.Add(player.FrameIndex);
        }
        // 0.05 s a frame: red for 0.1 s, green for 0.2 s, blue for 0.1 s, then it holds the last frame.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 2, 2, 2, 2 }, frames);
        // Nine frames were run since the player became ready, so subtracting 9 gives the frame of
        // the Ready event. The single "loop 0.40" shows that a clip without repeat also reports
        // the end of its one pass.
        Assert.Equal(new[] { $"prepared {m_Stage.Time.FrameCount - 9}", "loop 0.40" }, m_Seen);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Texture.Pixels[0]);
        Assert.True(player.Texture.Revision > revision);
    }

    [Fact]
    public void ALoopingPlayerReportsTheLoopPointAtTheEndOfEachPass()
    {
        Write("Assets/Clip.gif", ThreeFrames());
        var player = Create("Assets/Clip.gif", looping: true);
        Assert.True(m_Stage.RunUntil(() => player.IsReady, maxFrames: 100_000));

        m_Stage.RunFrames(24); // 1.2 s: three passes of 0.4 s

        Assert.Equal(3, m_Seen.Count(s => s.StartsWith("loop", StringComparison.Ordinal)));
        Assert.True(player.IsPlaying);
    }

    [Theory]
    [InlineData("Assets/Missing.gif", null, "does not exist")]
    [InlineData("Assets/Broken.gif", "GIF89a\u0001\u0002", "Assets/Broken.gif")]
    [InlineData("Assets/Picture.gif", "not a clip at all", "not a GIF file")]
    [InlineData("Assets/Clip.mp4", "....ftypisom", "only animated GIF clips")]
    [InlineData("", null, "no clip is set")]
    public void AClipThatCannotBePlayedIsReportedWithAMessageAndNoPreparation(string clipPath, string? content, string fragment)
    {
        // Null content leaves the file unwritten, which covers both the missing clip and the empty
        // path.
        if (content is not null) Write(clipPath, System.Text.Encoding.Latin1.GetBytes(content));
        var player = Create(clipPath);

        Assert.True(m_Stage.RunUntil(() => m_Seen.Count > 0, maxFrames: 100_000));
        // Three more frames give a repeated report the chance to show up, which Assert.Single
        // would then catch.
        m_Stage.RunFrames(3);

        var error = Assert.Single(m_Seen);
        Assert.StartsWith("error ", error);
        Assert.Contains(fragment, error);
        Assert.False(player.IsReady);
        Assert.False(player.IsPlaying);
        Assert.Null(player.Texture);
    }

    [Theory]
    [InlineData("cut in the header")]
    [InlineData("cut in the pixels")]
    [InlineData("no trailer")]
    [InlineData("garbled pixels")]
    [InlineData("unknown block")]
    public async Task ADamagedClipIsRefusedRatherThanDecodedForEver(string damage)
    {
        var gif = ThreeFrames();
        // A GIF's signature and screen descriptor take 13 bytes, so 10 bytes end inside them. The
        // last byte of the file is the trailer 0x3B: one case drops it, and the default case puts
        // an unknown block marker in front of it.
        byte[] bad = damage switch
        {
            "cut in the header" => gif[..10],
            "cut in the pixels" => gif[..(gif.Length - 12)],
            "no trailer" => gif[..^1],
            "garbled pixels" => Garble(gif),
            _ => [.. gif[..^1], 0x99, 0x3B],
        };

        // Decoding runs on another thread and races a 10 second delay, so a decoder that never
        // ends fails the test instead of hanging the run.
        var decode = Task.Run(() => VideoClip.DecodeGif(bad));
        var first = await Task.WhenAny(decode, Task.Delay(TimeSpan.FromSeconds(10)));

        Assert.Same(decode, first);
        if (damage == "garbled pixels" && decode.IsCompletedSuccessfully) return; // garbage that happens to decode is still a picture
        await Assert.ThrowsAsync<InvalidDataException>(() => decode);
    }

    /// <summary>
    /// Counts from the image separator 0x2C: one byte for it, nine for the rest of the descriptor
    /// and one for the code size put the sub-block's length byte at offset 11. This holds only
    /// while the writer emits no local colour table and no earlier 0x2C. It works on a copy.
    /// </summary>
    private static byte[] Garble(byte[] gif)
    {
        var copy = (byte[])gif.Clone();
        // The first frame's data sub-block follows its descriptor and code size; scramble its contents, keep its length.
        int at = Array.IndexOf(copy, (byte)0x2C) + 11;
        for (int i = 1; i <= copy[at]; i++) copy[at + i] = (byte)(0xA5 ^ (i * 37));
        return copy;
    }

    [Fact]
    public void APlayerThatIsNotToldToPlayStaysIdle()
    {
        Write("Assets/Clip.gif", ThreeFrames());
        // Built by hand instead of through Create, because PlayOnCreated has to be off before
        // EndBuild lets the player start.
        m_Stage.BeginBuild();
        var obj = new SceneObject(m_Stage, "Video", false);
        var player = obj.AddBehaviour<VideoPlayer>();
        player.ClipPath = "Assets/Clip.gif";
        player.PlayOnCreated = false;
        m_Stage.EndBuild(obj);

        m_Stage.RunFrames(20);

        Assert.False(player.IsReady);
        Assert.Null(player.Texture);
    }
}
