using LaunchShell.GameServer;

// The sample game's server on 127.0.0.1 until Ctrl+C: LaunchShell.GameServer [--port N] [--clock-seconds S] [--silent]
const string Usage = "Usage: LaunchShell.GameServer [--port N] [--clock-seconds S] [--silent]";
int port = 17771;
double clockSeconds = 1;
bool silent = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out port) && port is >= 0 and <= 65535: i++; break;
        case "--clock-seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out clockSeconds)
                                    && clockSeconds >= 0: i++; break;
        case "--silent": silent = true; break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'.");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
try
{
    await using var server = SampleGameServer.Start(new GameServerOptions
    {
        Port = port,
        AnswerHeartBeats = !silent,
        ClockInterval = TimeSpan.FromSeconds(clockSeconds),
        Log = line => Console.WriteLine(line),
    });
    Console.WriteLine($"Game server listening on {server.EndPoint}{(silent ? " (heart-beats unanswered)" : "")}. Ctrl+C stops it.");
    await SampleGameServer.WaitAsync(stop.Token);
    return 0;
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"Can not listen on 127.0.0.1:{port}: {e.Message}");
    return 1;
}
