using LaunchShell.App;
using LaunchShell.Engine;

namespace LaunchShell.Bench;

/// <summary>
/// The app's own loop (package mode, headless, fixed steps flat out) with the game running: after the game's first
/// screen is up and a warm-up, the bytes the main thread allocates across many frames.
/// </summary>
internal static class AllocationBench
{
    public const string GameCanvas = "Game Canvas";

    public static int Run(int frames, int warmUp, bool sampleTypes)
    {
        using var sampler = sampleTypes ? new AllocationSampler() : null;
        string data = Directory.CreateTempSubdirectory("frame-bench-").FullName;
        try
        {
            long shown = -1, measuredFrom = -1, startBytes = 0, startTotal = 0, worst = 0, allocatingFrames = 0, last = 0;
            var options = HostOptions.Parse(["--headless", "--fast", "--data", data]);
            int code = AppHost.Run(options, AppFolder.Of(), stage =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (shown < 0)
                {
                    if (stage.Time.FrameCount % 30 == 0 && stage.Find(GameCanvas) is not null) shown = stage.Time.FrameCount;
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
                last = now;
                if (frame > 0) allocatingFrames++;
                worst = Math.Max(worst, frame);
                if (stage.Time.FrameCount >= measuredFrom + frames) stage.Environment.Quit();
            });
            if (code != AppHost.Success || measuredFrom < 0) { Console.Error.WriteLine($"The app run failed (exit {code})."); return 1; }
            long mainBytes = last - startBytes;
            long totalBytes = GC.GetTotalAllocatedBytes(precise: true) - startTotal;
            Console.WriteLine($"game's first screen up at frame {shown}; warm-up {warmUp} frames; measured {frames} frames");
            Console.WriteLine(FormattableString.Invariant(
                $"  main thread: {mainBytes} bytes in {frames} frames ({(double)mainBytes / frames:F1} per frame), {allocatingFrames} frames allocated, the most in one frame {worst} bytes"));
            Console.WriteLine(FormattableString.Invariant(
                $"  whole process (worker threads too): {totalBytes} bytes ({(double)totalBytes / frames:F1} per frame)"));
            sampler?.Print();
            Console.WriteLine(FormattableString.Invariant($"result: steady frame allocation bytes = {(double)mainBytes / frames:0.##}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
