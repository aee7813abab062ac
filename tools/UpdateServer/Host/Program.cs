using LaunchShell.UpdateServer;

// Serves an update folder on 127.0.0.1 until stopped: LaunchShell.UpdateServer --root DIR [--port N] [--log]
string? root = null;
int port = 8080;
bool log = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out port): i++; break;
        case "--log": log = true; break;
        default:
            Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
            Console.Error.WriteLine("Usage: LaunchShell.UpdateServer --root DIR [--port N] [--log]");
            return 2;
    }
}
if (root is null)
{
    Console.Error.WriteLine("Usage: LaunchShell.UpdateServer --root DIR [--port N] [--log]");
    return 2;
}
try
{
    await using var server = await StaticUpdateServer.StartAsync(root, port, log, console: true);
    Console.WriteLine($"Serving '{server.RootPath}' at {server.BaseAddress}");
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is IOException or DirectoryNotFoundException)
{
    Console.Error.WriteLine($"Can not serve '{root}': {e.Message}");
    return 1;
}
