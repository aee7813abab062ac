using LaunchShell.UpdateServer;

// Serves an update folder on 127.0.0.1 until stopped: LaunchShell.UpdateServer --root DIR [--port N] [--log]
if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(UpdateServerCommandLine.Usage);
    return 0;
}
if (UpdateServerCommandLine.TryParse(args, out string error) is not { } options)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(UpdateServerCommandLine.Usage);
    return 2;
}
try
{
    await using var server = await StaticUpdateServer.StartAsync(options.Root, options.Port, options.Log, console: true);
    Console.WriteLine($"Serving '{server.RootPath}' at {server.BaseAddress}");
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is IOException or DirectoryNotFoundException)
{
    Console.Error.WriteLine($"Can not serve '{options.Root}': {e.Message}");
    return 1;
}
