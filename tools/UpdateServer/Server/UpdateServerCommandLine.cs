using System.Globalization;

namespace LaunchShell.UpdateServer;

/// <summary>What the update server was asked to serve, and how.</summary>
public sealed record UpdateServerOptions(string Root, int Port, bool Log);

/// <summary>The update server's command line: --root DIR [--port N] [--log].</summary>
public static class UpdateServerCommandLine
{
    public const string Usage = "Usage: LaunchShell.UpdateServer --root DIR [--port N] [--log]";

    public const int DefaultPort = 8080;

    /// <summary>Reads the arguments; null with the reason for anything it cannot take.</summary>
    public static UpdateServerOptions? TryParse(IReadOnlyList<string> args, out string error)
    {
        string? root = null;
        int port = DefaultPort;
        bool log = false;
        error = string.Empty;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                case "--root" when value is not null:
                    root = value;
                    i++;
                    break;
                // A port the socket layer cannot take would otherwise end the server with a crash.
                case "--port" when value is not null:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error = $"'--port' takes a port number from 0 to 65535, not '{value}'.";
                        return null;
                    }
                    i++;
                    break;
                case "--log":
                    log = true;
                    break;
                default:
                    error = $"Unknown or incomplete argument '{arg}'.";
                    return null;
            }
        }
        if (root is null)
        {
            error = "The update folder is not given (--root DIR).";
            return null;
        }
        return new UpdateServerOptions(root, port, log);
    }
}
