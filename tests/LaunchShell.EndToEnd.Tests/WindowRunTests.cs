/*
 * Starts the built app through AppProcess.Run, has it save one numbered frame as a PNG, and judges
 * that picture by the colours of its pixels. Both tests go through Screenshot, which builds the
 * arguments and fails at once on a non-zero exit code or a missing file, so the pixel checks start
 * only when there is a picture to read. Pictures and the app's data go to a temporary folder of
 * the test instance, which Dispose deletes.
 */
namespace LaunchShell.EndToEnd.Tests;

/// <summary>The built app in a real window showing the demo scene; its screenshots must show that scene.</summary>
public sealed class WindowRunTests : IDisposable
{
    private static readonly (byte, byte, byte) s_Background = (30, 60, 110);
    private static readonly (byte, byte, byte) s_PictureFill = (240, 140, 40);
    private static readonly (byte, byte, byte) s_SliderFill = (51, 179, 255);

    public const string DemoScene = "Assets/Scenes/Demo.scene.json";

    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-e2e-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [WindowFact]
    public void ScreenshotShowsBackgroundTitlePictureAndSlider()
    {
        DisplayCheck.AssertReachable();
        // The middle folder does not exist, so the test passes only if saving creates it.
        var shot = Path.Combine(m_Dir, "not yet there", "demo.png");

        // The run goes on two frames past the shot, so the log must hold both the screenshot line
        // and the frame-limit line.
        var run = Screenshot(shot, frame: 10, frames: 12);

        Assert.Contains($"[INFO] Screenshot of frame 10 saved to '{shot}'.", run.OutputLines);
        Assert.Contains("[INFO] Stopped after 12 frames (frame limit).", run.OutputLines);
        var pic = Picture.Load(shot);
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        // The points lie two pixels inside each corner: for 540 x 960, x is 2 or 537 and y is 2 or
        // 957.
        foreach (var (x, y) in new[] { (2, 2), (pic.Width - 3, 2), (2, pic.Height - 3), (pic.Width - 3, pic.Height - 3) })
            Assert.True(Picture.Near(pic.At(x, y), s_Background), $"corner ({x},{y}) is {pic.At(x, y)}");
        Assert.True(Picture.Near(pic.At(pic.Width / 2, pic.Height / 2), s_PictureFill), $"centre is {pic.At(pic.Width / 2, pic.Height / 2)}");
        int titleInk = pic.Count(0, pic.Height / 3, c => c.R > 220 && c.G > 220 && c.B > 220);
        Assert.True(titleInk > 300, $"only {titleInk} white pixels where the title is");
        int slider = pic.Count(pic.Height * 2 / 3, pic.Height, c => Picture.Near(c, s_SliderFill, 10));
        // Fill and track are added together because the slider's position shifts pixels from one
        // to the other.
        int sliderTrack = pic.Count(pic.Height * 2 / 3, pic.Height, c => c.R < 40 && c.G < 40 && c.B < 50);
        Assert.True(slider + sliderTrack > 2000, $"slider not found ({slider} fill, {sliderTrack} track pixels)");
    }

    [WindowFact]
    public void SliderMovesAsFramesRun()
    {
        DisplayCheck.AssertReachable();
        var early = Path.Combine(m_Dir, "early.png");
        var late = Path.Combine(m_Dir, "late.png");

        Screenshot(early, frame: 2, frames: 2);
        Screenshot(late, frame: 45, frames: 45);

        int Fill(string path)
        {
            var pic = Picture.Load(path);
            return pic.Count(pic.Height * 2 / 3, pic.Height, c => Picture.Near(c, s_SliderFill, 10));
        }
        int before = Fill(early), after = Fill(late);
        Assert.True(after > before + 1000, $"slider fill went from {before} to {after} pixels");
    }

    /// <summary>
    /// The run ends after the given number of frames, so frame must not exceed frames or no file
    /// appears.
    /// </summary>
    private AppRun Screenshot(string path, int frame, int frames)
    {
        // A fixed step: the slider follows the scene's time, which slow frames on a busy machine would carry past the frame's moment.
        var run = AppProcess.Run(["--scene", DemoScene, "--fixed-step", "--frames", frames.ToString(), "--screenshot", path, "--screenshot-frame", frame.ToString(),
            "--data", Path.Combine(m_Dir, "data")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(path), run.ToString());
        return run;
    }
}
