using LaunchShell.Bench;

// Plain timing harness: FrameBench [alloc [frames] [--types]] | [window [runs]]; no mode runs both.
string mode = args.Length > 0 ? args[0] : "all";
int count = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 0;
switch (mode)
{
    case "alloc":
        return AllocationBench.Run(count > 0 ? count : 6000, warmUp: 600, sampleTypes: args.Contains("--types"));
    default:
        Console.Error.WriteLine("usage: FrameBench [alloc [frames] [--types]]");
        return 2;
}
