using StbImageSharp;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>The built app in a real window on its launch scenes: the splash clip, or the skeleton figure, on screen.</summary>
public sealed class SplashWindowTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-splash-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [WindowFact]
    public void TheDefaultSceneShowsTheSplashClipFullWindow()
    {
        DisplayCheck.AssertReachable();
        var shot = Path.Combine(m_Dir, "video.png");

        var run = Run(shot, frame: 90, frames: 92);

        Assert.Contains("[INFO] Scene 'Assets/Scenes/Launch.scene.json' loaded with 2 root objects.", run.OutputLines);
        Assert.Contains("[INFO] Package resource mode detected.", run.OutputLines);
        var pic = Picture.Load(shot);
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        // The 270 x 480 clip fills the 540 x 960 window at twice its size: the shot must be one of its frames.
        var frames = ClipFrames();
        var (index, difference) = frames.Select((f, i) => (i, Difference(pic, f))).MinBy(x => x.Item2);
        Assert.True(difference < 6, $"the shot is no frame of the clip (closest: frame {index}, mean difference {difference:F1})");
        Assert.True(index > 0, "the clip did not play on");
        int text = pic.Count(pic.Height * 2 / 5, pic.Height / 2, c => c.R > 220 && c.G > 220 && c.B > 220);
        Assert.True(text > 1000, $"only {text} white pixels where the title is");
    }

    [WindowFact]
    public void TheSkeletonSceneShowsTheWavingFigure()
    {
        DisplayCheck.AssertReachable();
        var shot = Path.Combine(m_Dir, "skeleton.png");

        Run(shot, frame: 30, frames: 32, "--scene", "Assets/Scenes/Launch.Skeleton.scene.json");

        var pic = Picture.Load(shot);
        int body = pic.Count(0, pic.Height, c => Picture.Near(c, (254, 174, 62), 12));
        int arms = pic.Count(0, pic.Height, c => Picture.Near(c, (63, 207, 159), 12));
        int head = pic.Count(0, pic.Height, c => Picture.Near(c, (239, 239, 239), 12));
        Assert.True(body > 8000, $"body: {body} pixels");
        Assert.True(arms > 3500, $"arms: {arms} pixels");
        Assert.True(head > 3500, $"head: {head} pixels");
        Assert.True(Picture.Near(pic.At(3, 3), (15, 25, 50), 8), $"background is {pic.At(3, 3)}");
    }

    [Fact]
    public void AHeadlessRunOfTheDefaultSceneLogsTheLaunchAndTheAdvertAfterTheSplash()
    {
        var run = AppProcess.Run(["--headless", "--frames", "300", "--data", Path.Combine(m_Dir, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.OutputLines.ToList();
        int version = lines.IndexOf("[INFO] Game version is '1.0.0 (0)', application version is '1.0.0'.");
        int start = lines.IndexOf("[INFO] Splash started.");
        int package = lines.IndexOf("[INFO] Package resource mode detected.");
        int advert = lines.FindIndex(l => l.StartsWith("[INFO] Showing app-open advert of unit '", StringComparison.Ordinal));
        Assert.True(version >= 0 && version < start && start < package && package < advert, run.ToString());
    }

    private AppRun Run(string shot, int frame, int frames, params string[] extra)
    {
        var run = AppProcess.Run([.. extra, "--frames", frames.ToString(), "--screenshot", shot, "--screenshot-frame", frame.ToString(),
            "--data", Path.Combine(m_Dir, "data")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), run.ToString());
        return run;
    }

    private static List<byte[]> ClipFrames()
    {
        var clip = Path.Combine(Path.GetDirectoryName(AppProcess.AppPath)!, "Assets/GameMain/Splash/splash.gif");
        using var stream = File.OpenRead(clip);
        return ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha).Select(f => f.Data.ToArray()).ToList();
    }

    /// <summary>Mean difference per channel between the shot, sampled every other pixel, and a 270 x 480 clip frame.</summary>
    private static double Difference(Picture pic, byte[] frame)
    {
        long sum = 0;
        int n = 0;
        for (int y = 0; y < 480; y += 3)
            for (int x = 0; x < 270; x += 3)
            {
                var (r, g, b) = pic.At(2 * x + 1, 2 * y + 1);
                int i = (y * 270 + x) * 4;
                sum += Math.Abs(r - frame[i]) + Math.Abs(g - frame[i + 1]) + Math.Abs(b - frame[i + 2]);
                n += 3;
            }
        return (double)sum / n;
    }
}
