using System.Diagnostics;

namespace LaunchShell.Bench;

/// <summary>Runs an action many times and prints the spread of its wall time.</summary>
internal static class Timing
{
    public static void Measure(string what, int iterations, Action action)
    {
        action(); // warm-up: JIT and file cache
        var samples = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Print(what, samples);
    }

    public static void Print(string what, IReadOnlyList<double> samples)
    {
        var sorted = samples.Order().ToArray();
        Console.WriteLine($"{what,-52} n={sorted.Length,4}  min {sorted[0],8:F3} ms  median {sorted[sorted.Length / 2],8:F3} ms  max {sorted[^1],8:F3} ms");
    }
}
