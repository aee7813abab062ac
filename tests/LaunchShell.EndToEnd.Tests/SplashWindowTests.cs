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
        // The 270 x 480 clip fills the 540 x 960 window at twice its size: above the waiting form's band at the bottom
        // the shot must be one of its frames at its full brightness, not dimmed by the form.
        var frames = ClipFrames();
        var (index, fit) = frames.Select((f, i) => (i, Fit(pic, f))).MinBy(x => x.Item2.Difference);
        Assert.True(fit.Gain is > 0.9 and < 1.05, $"the closest clip frame {index} is shown at {fit.Gain:F2} of its brightness");
        Assert.True(fit.Difference < 6, $"the shot is no frame of the clip (closest: frame {index}, mean difference {fit.Difference:F1})");
        Assert.True(index > 0, "the clip did not play on");
        int white = (int)(220 * fit.Gain);
        int text = pic.Count(pic.Height * 2 / 5, pic.Height / 2, c => c.R > white && c.G > white && c.B > white);
        Assert.True(text > 1000, $"only {text} white pixels (above {white}) where the title is");
        int band = pic.Width * (pic.Height / 2 - pic.Height * 2 / 5);
        int background = pic.Count(pic.Height * 2 / 5, pic.Height / 2, c => c.R < white / 4 && c.G < white / 4 && c.B < white / 4);
        Assert.True(background > band / 2, $"the title band is not mostly the clip's dark background ({background} of {band} pixels)");
    }

    [WindowFact]
    public void TheSplashClipMovesWhileTheWaitingFormSaysInWordsWhatTheLaunchDoes()
    {
        DisplayCheck.AssertReachable();
        var early = Path.Combine(m_Dir, "early.png");
        var late = Path.Combine(m_Dir, "late.png");

        Run(early, frame: 30, frames: 31);
        Run(late, frame: 100, frames: 101);

        var (first, second) = (Picture.Load(early), Picture.Load(late));
        // The clip's bar (rows 600 to 624 of the window) fills from the left as the clip plays.
        static bool Blue((byte R, byte G, byte B) c) => c.B > 200 && c.R < 120 && c.G > 120;
        int fillEarly = first.Count(600, 624, Blue), fillLate = second.Count(600, 624, Blue);
        Assert.True(fillLate > fillEarly + 2000, $"the bar filled from {fillEarly} to {fillLate} pixels only");
        foreach (var pic in new[] { first, second })
        {
            // The waiting form's band holds its words in white.
            int words = pic.Count(770, 815, c => c.R > 200 && c.G > 200 && c.B > 200);
            Assert.True(words > 300, $"only {words} white pixels where the waiting form writes what is happening");
        }
    }

    [WindowFact]
    public void TheSkeletonSceneShowsTheWavingFigure()
    {
        DisplayCheck.AssertReachable();
        var shot = Path.Combine(m_Dir, "skeleton.png");

        Run(shot, frame: 30, frames: 32, "--scene", "Assets/Scenes/Launch.Skeleton.scene.json");

        var pic = Picture.Load(shot);
        // The waiting form's background may dim everything by the same factor; the camera's clear colour tells by how much.
        (byte, byte, byte) clear = (15, 25, 50);
        var corner = pic.At(3, 3);
        double gain = (corner.R + corner.G + corner.B) / (double)(clear.Item1 + clear.Item2 + clear.Item3);
        Assert.True(gain is > 0.3 and < 1.05 && Picture.Near(corner, Dim(clear, gain), 2), $"background is {corner}");
        // Below the title, whose white would pass for the head once dimmed.
        int Part((byte, byte, byte) colour) => pic.Count(pic.Height / 4, pic.Height, c => Picture.Near(c, Dim(colour, gain), 12));
        int body = Part((254, 174, 62)), arms = Part((63, 207, 159)), head = Part((239, 239, 239));
        Assert.True(body > 8000, $"body: {body} pixels");
        Assert.True(arms > 3500, $"arms: {arms} pixels");
        Assert.True(head > 3500, $"head: {head} pixels");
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
        // A fixed step: on a busy machine slow frames would otherwise carry the clip past the moment the frame stands for.
        var run = AppProcess.Run([.. extra, "--fixed-step", "--frames", frames.ToString(), "--screenshot", shot, "--screenshot-frame", frame.ToString(),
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

    private static (byte, byte, byte) Dim((byte R, byte G, byte B) c, double gain)
        => ((byte)Math.Round(c.R * gain), (byte)Math.Round(c.G * gain), (byte)Math.Round(c.B * gain));

    /// <summary>
    /// The brightness factor that best maps a 270 x 480 clip frame onto the shot (least squares), and the mean difference
    /// per channel that remains, in the clip's own units. Sampled every third pixel; the waiting form's band at the
    /// bottom (from row 740 of the window) is left out.
    /// </summary>
    private static (double Gain, double Difference) Fit(Picture pic, byte[] frame)
    {
        var pairs = new List<(int Shot, int Clip)>();
        for (int y = 0; y < 480; y += 3)
        {
            if (2 * y + 1 >= 740) break;
            for (int x = 0; x < 270; x += 3)
            {
                var (r, g, b) = pic.At(2 * x + 1, 2 * y + 1);
                int i = (y * 270 + x) * 4;
                pairs.Add((r, frame[i]));
                pairs.Add((g, frame[i + 1]));
                pairs.Add((b, frame[i + 2]));
            }
        }
        double gain = pairs.Sum(p => (double)p.Shot * p.Clip) / Math.Max(1, pairs.Sum(p => (double)p.Clip * p.Clip));
        if (gain <= 0) return (gain, double.MaxValue);
        return (gain, pairs.Average(p => Math.Abs(p.Shot / gain - p.Clip)));
    }
}
