using LaunchShell.GameServer;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>The shipped app in a window with the sample game server: the game's network band talks to it and shows it.</summary>
public sealed class NetBandWindowTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-netband-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [WindowFact]
    public async Task TheGamesBandShowsTheServerItTalksTo()
    {
        DisplayCheck.AssertReachable();
        await using var server = SampleGameServer.Start(new GameServerOptions { ClockInterval = TimeSpan.FromSeconds(0.5) });
        var shot = Path.Combine(m_Dir, "band.png");

        // The game starts after the 3 s splash; heart-beats go every 2 s after it connects.
        var run = AppProcess.Run(["--frames", "720", "--screenshot", shot, "--screenshot-frame", "700", "--data", Path.Combine(m_Dir, "data")],
            new Dictionary<string, string?> { ["LAUNCHSHELL_GAME_SERVER"] = $"127.0.0.1:{server.Port}" });

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.OutputLines;
        Assert.Contains(lines, l => l.StartsWith("[INFO] Network channel 'Game' connected, local address '127.0.0.1:", StringComparison.Ordinal)
                                    && l.EndsWith($"remote address '127.0.0.1:{server.Port}'.", StringComparison.Ordinal));
        Assert.Contains("[INFO] Game server says 'Welcome, first edition!'.", lines);
        Assert.Contains("[INFO] Receive packet '2'.", lines);
        Assert.Contains(server.Received, f => f.Id == SamplePacketIds.CSHello);
        Assert.Contains(server.Received, f => f.Id == SamplePacketIds.CSHeartBeat);

        // The band's three lines: 520 to 710 of 1920 reference pixels below the top, left aligned.
        var pic = Picture.Load(shot);
        int top = pic.Height * 520 / 1920, bottom = pic.Height * 715 / 1920;
        int ink = pic.Count(top, bottom, c => c.G > 200 && c.B > 180);
        Assert.True(ink > 800, $"only {ink} light pixels in the network band");
    }
}
