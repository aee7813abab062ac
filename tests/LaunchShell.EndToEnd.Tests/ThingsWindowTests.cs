namespace LaunchShell.EndToEnd.Tests;

/// <summary>
/// The shipped app in a window after the hand-over: the game's things are drawn in their band where their logic keeps
/// them, and each spark circles close to an orb, to which it is attached.
/// </summary>
public sealed class ThingsWindowTests : IDisposable
{
    // The kinds' colours from the game's thing-kind table.
    private static readonly (byte, byte, byte) s_Orb = (79, 195, 247);
    private static readonly (byte, byte, byte) s_Leaf = (129, 199, 132);
    private static readonly (byte, byte, byte) s_Spark = (255, 112, 67);

    // The band runs from 760 to 1560 reference pixels below the top; the window is half the reference size.
    private const int BandTop = 380;
    private const int BandBottom = 780;

    // A spark's centre circles 110 reference pixels from its orb's centre; its square is 60 wide and an orb's 120.
    private const double MaxSparkToOrb = 110 / 2.0 + 15 * 1.5 - 30 + 4;

    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-things-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [WindowFact]
    public void TheThingsAreDrawnInTheirBandAndTheSparksCircleTheirOrbs()
    {
        DisplayCheck.AssertReachable();
        var shot = Path.Combine(m_Dir, "things.png");
        // Past the 3 s splash and the 3 s advert, with the scene a few seconds old: leaves and sparks have retired by then.
        var run = AppProcess.Run(["--frames", "720", "--screenshot", shot, "--screenshot-frame", "720", "--data", Path.Combine(m_Dir, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[INFO] The first screen shows things: 3 orbs, 4 leaves and 5 sparks at most.", run.OutputLines);
        Assert.DoesNotContain(run.OutputLines, l => l.StartsWith("[ERROR]", StringComparison.Ordinal) || l.Contains("Show thing failure", StringComparison.Ordinal));
        var pic = Picture.Load(shot);

        var orbs = Pixels(pic, s_Orb);
        var leaves = Pixels(pic, s_Leaf);
        var sparks = Pixels(pic, s_Spark);
        Assert.True(orbs.Count > 3 * 1800, $"only {orbs.Count} orb pixels");
        Assert.True(leaves.Count > 500, $"only {leaves.Count} leaf pixels");
        Assert.True(sparks.Count > 300, $"only {sparks.Count} spark pixels");
        foreach (var (name, pixels) in new[] { ("orb", orbs), ("leaf", leaves), ("spark", sparks) })
        {
            Assert.True(pixels.All(p => p.Y >= BandTop && p.Y < BandBottom),
                $"{name} pixels outside the band: rows {pixels.Min(p => p.Y)} to {pixels.Max(p => p.Y)}");
        }
        // Attached sparks are drawn relative to their orb, however far the orb has roamed.
        var orbSample = orbs.Where((_, i) => i % 7 == 0).ToList();
        var stray = sparks.Where(s => !orbSample.Any(o => Math.Sqrt(Sq(o.X - s.X) + Sq(o.Y - s.Y)) <= MaxSparkToOrb + 3)).ToList();
        Assert.True(stray.Count == 0, $"{stray.Count} spark pixels far from every orb, e.g. ({stray.FirstOrDefault().X},{stray.FirstOrDefault().Y})");
    }

    private static double Sq(int v) => (double)v * v;

    private static List<(int X, int Y)> Pixels(Picture pic, (byte, byte, byte) colour)
    {
        var found = new List<(int X, int Y)>();
        for (int y = 0; y < pic.Height; y++)
            for (int x = 0; x < pic.Width; x++)
                if (Picture.Near(pic.At(x, y), colour, 10)) found.Add((x, y));
        return found;
    }
}
