using System.Diagnostics;
using LaunchShell.App;
using LaunchShell.Engine;
using LaunchShell.GameServer;
using LaunchShell.Launch;

namespace LaunchShell.Bench;

/// <summary>
/// The app's own loop (package mode, headless) with the game running: after the game's first screen is up and a
/// warm-up, the bytes the main thread allocates across many frames. Either fixed steps flat out with no game server
/// listening (the band retries), or paced real-time frames with the sample game server in a child process.
/// </summary>
internal static class AllocationBench
{
    public const string GameCanvas = "Game Canvas";
    private const string GameChannel = "Game";
    // Where the game looks for its server (the game is loaded from bytes, so its constant is not referenced here).
    private const string GameServerVariable = "LAUNCHSHELL_GAME_SERVER";

    public static int Run(int frames, int warmUp, bool sampleTypes)
        => Measure(["--headless", "--fast"], frames, warmUp, sampleTypes, withServer: false, "steady frame allocation bytes");

    /// <summary>
    /// With the sample game server: frames at the real clock (60 a second), since at fixed steps flat out the stage
    /// clock outruns the server's real-time heart-beat answers and the channel flaps.
    /// </summary>
    public static int RunWithServer(int frames, int warmUp, bool sampleTypes)
    {
        using var server = ServerProcess.Start();
        var previous = Environment.GetEnvironmentVariable(GameServerVariable);
        Environment.SetEnvironmentVariable(GameServerVariable, $"127.0.0.1:{server.Port}");
        try
        {
            Console.WriteLine($"sample game server at 127.0.0.1:{server.Port} (child process {server.Id})");
            return Measure(["--headless"], frames, warmUp, sampleTypes, withServer: true, "steady frame allocation bytes with the game server");
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameServerVariable, previous);
        }
    }

    private static int Measure(string[] hostArgs, int frames, int warmUp, bool sampleTypes, bool withServer, string resultName)
    {
        using var sampler = sampleTypes ? new AllocationSampler() : null;
        string data = Directory.CreateTempSubdirectory("frame-bench-").FullName;
        try
        {
            long shown = -1, measuredFrom = -1, startBytes = 0, startTotal = 0, worst = 0, allocatingFrames = 0, last = 0;
            long offlineFrames = 0, connects = 0;
            bool wasConnected = true;
            var options = HostOptions.Parse([.. hostArgs, "--data", data]);
            int code = AppHost.Run(options, AppFolder.Of(), stage =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (shown < 0)
                {
                    if (stage.Time.FrameCount % 30 == 0 && stage.Find(GameCanvas) is not null && (!withServer || Connected()))
                        shown = stage.Time.FrameCount;
                    else if (stage.Time.FrameCount > 200_000) throw new InvalidOperationException("The game's first screen never came up.");
                    return;
                }
                if (measuredFrom < 0)
                {
                    if (stage.Time.FrameCount < shown + warmUp) return;
                    measuredFrom = stage.Time.FrameCount;
                    startBytes = last = now;
                    startTotal = GC.GetTotalAllocatedBytes(precise: true);
                    if (sampler is not null) sampler.Recording = true;
                    return;
                }
                long frame = now - last;
                if (withServer)
                {
                    bool connected = Connected();
                    if (!connected) offlineFrames++;
                    else if (!wasConnected) connects++;
                    wasConnected = connected;
                }
                last = GC.GetAllocatedBytesForCurrentThread();
                if (frame > 0) allocatingFrames++;
                worst = Math.Max(worst, frame);
                if (stage.Time.FrameCount >= measuredFrom + frames) stage.Environment.Quit();
            });
            if (code != AppHost.Success || measuredFrom < 0) { Console.Error.WriteLine($"The app run failed (exit {code})."); return 1; }
            long mainBytes = last - startBytes;
            long totalBytes = GC.GetTotalAllocatedBytes(precise: true) - startTotal;
            Console.WriteLine($"game's first screen up{(withServer ? " and connected" : "")} at frame {shown}; warm-up {warmUp} frames; measured {frames} frames");
            if (withServer) Console.WriteLine($"  channel: {offlineFrames} measured frames not connected, {connects} connects again");
            Console.WriteLine(FormattableString.Invariant(
                $"  main thread: {mainBytes} bytes in {frames} frames ({(double)mainBytes / frames:F1} per frame), {allocatingFrames} frames allocated, the most in one frame {worst} bytes"));
            Console.WriteLine(FormattableString.Invariant(
                $"  whole process (worker threads too): {totalBytes} bytes ({(double)totalBytes / frames:F1} per frame)"));
            sampler?.Print();
            Console.WriteLine(FormattableString.Invariant($"result: {resultName} = {(double)mainBytes / frames:0.##}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static bool Connected() => AppEntry.Network?.GetChannel(GameChannel) is { Connected: true };

    /// <summary>The child's side: the sample game server on a port the system picks, until standard input closes.</summary>
    public static int Serve()
    {
        var server = SampleGameServer.Start(new GameServerOptions { Port = 0 });
        Console.WriteLine($"port {server.Port}");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        server.DisposeAsync().AsTask().Wait();
        return 0;
    }

    /// <summary>The server in its own process, so its allocations stay out of the app's whole-process figure.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process m_Process;

        private ServerProcess(Process process, int port)
        {
            m_Process = process;
            Port = port;
        }

        public int Port { get; }

        public int Id => m_Process.Id;

        public static ServerProcess Start()
        {
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(typeof(AllocationBench).Assembly.Location);
            start.ArgumentList.Add("game-server");
            var process = Process.Start(start) ?? throw new InvalidOperationException("The game server did not start.");
            var line = process.StandardOutput.ReadLine();
            if (line is null || !line.StartsWith("port ", StringComparison.Ordinal) || !int.TryParse(line.AsSpan(5), out int port))
            {
                process.Kill();
                throw new InvalidOperationException($"The game server said '{line}' instead of its port.");
            }
            return new ServerProcess(process, port);
        }

        public void Dispose()
        {
            m_Process.StandardInput.Close();
            if (!m_Process.WaitForExit(5000)) m_Process.Kill();
            m_Process.Dispose();
        }
    }
}
