/*
 * Parses the command line, then prints the usage or versions or runs the app, and returns the exit
 * code: 0, 1 or, for unusable arguments, 2.
 */
namespace LaunchShell.App;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostUsageException e)
        {
            // Standard output stays free for help that was asked for.
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(HostOptions.Usage);
            return AppHost.UsageError;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return AppHost.Success;
        }
        if (options.Version) return AppHost.PrintVersions(Console.Out, Console.Error);
        return AppHost.Run(options);
    }
}
