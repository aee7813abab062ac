using LaunchShell.Bench;

// Plain timing harness: FrameBench [alloc [frames] [--types] | alloc-server [frames] [--types] | window [runs]]; no mode
// runs all (window needs a display; alloc-server takes a minute or more of real time).
string mode = args.Length > 0 ? args[0] : "all";
int count = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 0;
switch (mode)
{
    case "alloc":
        return AllocationBench.Run(count > 0 ? count : 6000, warmUp: 600, sampleTypes: args.Contains("--types"));
    case "alloc-server":
        // 70 s of warm-up: a heart-beat every 2 s reaches the runtime's optimised code (after 30 calls) only then;
        // before it, first-tier code boxes a value type in each heart-beat's log line.
        return AllocationBench.RunWithServer(count > 0 ? count : 3600, warmUp: 4200, sampleTypes: args.Contains("--types"));
    case "game-server":
        return AllocationBench.Serve();
    case "window":
        return WindowBench.Run(count > 0 ? count : 7);
    case "window-app" when args.Length > 1:
        return WindowBench.AppOnce(args[1]);
    case "window-bare" when args.Length > 1:
        return WindowBench.BareOnce(args[1]);
    case "all":
        if (AllocationBench.Run(6000, warmUp: 600, sampleTypes: false) != 0) return 1;
        return WindowBench.Run(7);
    default:
        Console.Error.WriteLine("usage: FrameBench [alloc [frames] [--types] | alloc-server [frames] [--types] | window [runs]]");
        return 2;
}
