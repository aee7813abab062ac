using System.Diagnostics;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>
/// The app's window start on virtual displays of the test's own, with no other client: one that resets whenever its
/// last client leaves, and one that has no drawing interface at all.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-start-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [WindowFact]
    public void AWindowOpensOnADisplayThatResetsWhenItsLastClientLeaves()
    {
        DisplayCheck.AssertReachable();
        // A large screen makes each reset take longer, so a window that connects in one is likelier to meet it.
        using var display = OwnDisplay.Start("-screen", "0", "4096x4096x24");

        // The display check's own connection must not be the last one to leave before the window connects: the server
        // resets then, the window's connection fails and the native layer dies. A few runs in a row, each one alone.
        for (int i = 0; i < 4; i++)
        {
            var run = AppProcess.Run(["--frames", "2", "--data", Path.Combine(m_Dir, "data")], display.Environment);
            Assert.True(run.ExitCode == 0, $"run {i}: {run}");
            Assert.Contains("[INFO] Stopped after 2 frames (frame limit).", run.OutputLines);
        }
    }

    [WindowFact]
    public void ADisplayWithoutDrawingInterfaceStopsTheAppWithAClearMessageInsteadOfACrash()
    {
        DisplayCheck.AssertReachable();
        using var display = OwnDisplay.Start("-screen", "0", "640x480x24", "-extension", "GLX");

        var run = AppProcess.Run(["--frames", "2", "--data", Path.Combine(m_Dir, "data")], display.Environment);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(run.OutputLines, l => l.StartsWith("[ERROR] Cannot open a window: the window system refused it (GLFW: Error: 65542 ", StringComparison.Ordinal));
    }

    /// <summary>An X server of the test's own on a display number it picks itself, stopped on dispose.</summary>
    private sealed class OwnDisplay : IDisposable
    {
        private readonly Process m_Server;

        private OwnDisplay(Process server, int number)
        {
            m_Server = server;
            Environment = new Dictionary<string, string?> { ["DISPLAY"] = $":{number}", ["XAUTHORITY"] = null };
        }

        /// <summary>DISPLAY for the app; no authority file, since the server takes local clients without one.</summary>
        public IReadOnlyDictionary<string, string?> Environment { get; }

        public static OwnDisplay Start(params string[] extra)
        {
            var start = new ProcessStartInfo("Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The server writes the display number it took to standard output once it takes connections.
            foreach (var a in (string[])["-displayfd", "1", "-nolisten", "tcp", .. extra]) start.ArgumentList.Add(a);
            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
            var errors = server.StandardError.ReadToEndAsync();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out int number))
            {
                server.Kill();
                server.WaitForExit();
                throw new InvalidOperationException($"Xvfb named no display: {errors.Result}");
            }
            return new OwnDisplay(server, number);
        }

        public void Dispose()
        {
            if (!m_Server.HasExited) m_Server.Kill();
            m_Server.WaitForExit();
            m_Server.Dispose();
        }
    }
}
