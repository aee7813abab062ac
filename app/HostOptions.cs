using System.Globalization;

namespace LaunchShell.App;

/// <summary>The host's command line, parsed and checked.</summary>
public sealed record HostOptions
{
    public const string Usage =
        """
        Usage: LaunchShell.App [options]
          --headless               run without a window (frames paced at 60 per second)
          --fast                   with --headless: step 1/60 s per frame as fast as possible
          --fixed-step             in a window: step 1/60 s per frame, however long a frame takes
          --frames N               quit after N frames
          --screenshot FILE        save a PNG of one frame (window only)
          --screenshot-frame N     the frame to save (default 1)
          --data DIR               the user data folder (created if missing)
          --scene ASSET            the start scene document (default Assets/Scenes/Launch.scene.json)
          --carrier-network        report the internet as reached over a carrier data network
          --version                print the game and application versions
          -h, --help               print this help
        """;

    /// <summary>--help or -h: print the usage and stop.</summary>
    public bool Help { get; init; }

    /// <summary>--version: print the versions and stop.</summary>
    public bool Version { get; init; }

    public bool Headless { get; init; }

    /// <summary>Fixed 1/60 s steps without waiting (headless only).</summary>
    public bool Fast { get; init; }

    /// <summary>--fixed-step: a window run steps 1/60 s per frame, so frame N shows the same moment on a slow machine.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Quit after this many frames; null runs until the app quits or the window closes.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>The frame whose picture is saved when <see cref="ScreenshotPath"/> is set.</summary>
    public int ScreenshotFrame { get; init; } = 1;

    /// <summary>The user data folder given with --data; null means the per-user default.</summary>
    public string? DataPath { get; init; }

    /// <summary>The asset path of the start scene given with --scene; null means <see cref="StartScene.DocumentPath"/>.</summary>
    public string? ScenePath { get; init; }

    /// <summary>The device reports a carrier data network (downloads then ask first); otherwise a local area network.</summary>
    public bool CarrierNetwork { get; init; }

    /// <summary>Parses the arguments; throws <see cref="HostUsageException"/> for anything it cannot accept.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        var seen = new HashSet<string>();
        int? screenshotFrame = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg.StartsWith("--", StringComparison.Ordinal) && !seen.Add(arg))
                throw new HostUsageException($"option '{arg}' is given more than once");
            switch (arg)
            {
                // Whatever follows, the answer is the usage or the versions.
                case "--help" or "-h": return new HostOptions { Help = true };
                case "--version": return new HostOptions { Version = true };
                case "--headless": options = options with { Headless = true }; break;
                case "--fast": options = options with { Fast = true }; break;
                case "--fixed-step": options = options with { FixedStep = true }; break;
                case "--frames": options = options with { Frames = Count(args, ref i) }; break;
                case "--screenshot": options = options with { ScreenshotPath = Value(args, ref i) }; break;
                case "--screenshot-frame": screenshotFrame = Count(args, ref i); break;
                case "--data": options = options with { DataPath = Value(args, ref i) }; break;
                case "--scene": options = options with { ScenePath = Value(args, ref i) }; break;
                case "--carrier-network": options = options with { CarrierNetwork = true }; break;
                default: throw new HostUsageException($"unknown option '{arg}'");
            }
        }
        if (screenshotFrame is { } frame)
        {
            if (options.ScreenshotPath is null) throw new HostUsageException("--screenshot-frame needs --screenshot");
            options = options with { ScreenshotFrame = frame };
        }
        if (options.Fast && !options.Headless) throw new HostUsageException("--fast needs --headless");
        if (options.FixedStep && options.Headless) throw new HostUsageException("--fixed-step needs a window; with --headless use --fast");
        if (options.ScreenshotPath is not null && options.Headless)
            throw new HostUsageException("--screenshot needs a window; it cannot be used with --headless");
        if (options.ScreenshotPath is not null && options.Frames is { } frames && options.ScreenshotFrame > frames)
            throw new HostUsageException($"--screenshot-frame {options.ScreenshotFrame} comes after the last frame ({frames})");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            throw new HostUsageException($"option '{name}' needs a value");
        return args[++i];
    }

    private static int Count(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        if (text.All(char.IsAsciiDigit) && text.TrimStart('0').Length > 0)
            throw new HostUsageException($"option '{name}' is too large: '{text}' (at most {int.MaxValue})");
        throw new HostUsageException($"option '{name}' needs a whole number of at least 1, not '{text}'");
    }
}
