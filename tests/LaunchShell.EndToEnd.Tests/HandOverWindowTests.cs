namespace LaunchShell.EndToEnd.Tests;

/// <summary>The shipped app in a window, past the splash and the advert: the hot-update game's first screen is shown.</summary>
public sealed class HandOverWindowTests : IDisposable
{
    private static readonly (byte, byte, byte) s_GameBackground = (20, 56, 41);
    private static readonly (byte, byte, byte) s_Orb = (79, 195, 247);

    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-handover-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [WindowFact]
    public void AfterTheHandOverTheWindowShowsTheGamesFirstScreen()
    {
        DisplayCheck.AssertReachable();
        var shot = Path.Combine(m_Dir, "game.png");

        // The splash clip lasts 3 s and the advert after it 3 s more; frame 600 comes well after both.
        var run = AppProcess.Run(["--frames", "600", "--screenshot", shot, "--screenshot-frame", "600", "--data", Path.Combine(m_Dir, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        int started = run.OutputLines.ToList().IndexOf("[INFO] Hot-update game started.");
        int saved = run.OutputLines.ToList().FindIndex(l => l.StartsWith("[INFO] Screenshot of frame 600", StringComparison.Ordinal));
        Assert.True(started >= 0 && saved > started, run.ToString());
        var pic = Picture.Load(shot);
        foreach (var (x, y) in new[] { (2, 2), (pic.Width - 3, 2), (2, pic.Height - 3), (pic.Width - 3, pic.Height - 3) })
            Assert.True(Picture.Near(pic.At(x, y), s_GameBackground, 8), $"corner ({x},{y}) is {pic.At(x, y)}");
        int orbs = pic.Count(0, pic.Height, c => Picture.Near(c, s_Orb, 12));
        Assert.True(orbs > 5000, $"only {orbs} pixels of the roaming orbs");
        int title = pic.Count(0, pic.Height / 4, c => c.R > 220 && c.G > 220 && c.B > 220);
        Assert.True(title > 300, $"only {title} white pixels where the title is");
    }
}
