using LaunchShell.Bench;

// Plain timing harness: dotnet run -c Release --project bench/HotUpdateBench [-- bytes|launch|app|launch-once] [count]
// app [count] [--app FOLDER] times a published app (dotnet publish app -c Release -p:PublishReadyToRun=true -o FOLDER).
int appAt = Array.IndexOf(args, "--app");
if (appAt >= 0 && appAt + 1 < args.Length)
{
    AppLaunchBench.UseApp(args[appAt + 1]);
    args = args.Where((_, i) => i != appAt && i != appAt + 1).ToArray();
}
string mode = args.Length > 0 ? args[0] : "all";
int count = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 0;
switch (mode)
{
    case "launch-once":
        return LaunchBench.RunOnce();
    case "bytes-once-app" when args.Length > 1:
        return AppLaunchBench.BytesOnce(args[1]);
    case "bytes":
        BytesBench.Run(count > 0 ? count : 200);
        return 0;
    case "launch":
        LaunchBench.Run(count > 0 ? count : 10);
        return 0;
    case "app":
        AppLaunchBench.Run(count > 0 ? count : 10);
        return 0;
    case "all":
        BytesBench.Run(200);
        LaunchBench.Run(10);
        AppLaunchBench.Run(10);
        return 0;
    default:
        Console.Error.WriteLine("usage: HotUpdateBench [bytes|launch|app|launch-once] [count]");
        return 2;
}
