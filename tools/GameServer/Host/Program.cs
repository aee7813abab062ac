/*
 * Reads the arguments, starts the server and waits for Ctrl+C. The exit code is 0 after help or a
 * normal stop, 2 for arguments it can not take and 1 when the socket can not be opened.
 */
using LaunchShell.GameServer;

// The sample game's server on 127.0.0.1 until Ctrl+C: LaunchShell.GameServer [--port N] [--clock-seconds S] [--silent]
if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(GameServerCommandLine.Usage);
    return 0;
}
if (!GameServerCommandLine.TryParse(args, out var options, out string error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(GameServerCommandLine.Usage);
    return 2;
}
int port = options.Port;
bool silent = !options.AnswerHeartBeats;

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the runtime from ending the process at once, so WaitAsync returns and the server is
    // disposed.
    e.Cancel = true;
    stop.Cancel();
};
try
{
    await using var server = SampleGameServer.Start(options with { Log = line => Console.WriteLine(line) });
    Console.WriteLine($"Game server listening on {server.EndPoint}{(silent ? " (heart-beats unanswered)" : "")}. Ctrl+C stops it.");
    await SampleGameServer.WaitAsync(stop.Token);
    return 0;
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"Can not listen on 127.0.0.1:{port}: {e.Message}");
    return 1;
}
