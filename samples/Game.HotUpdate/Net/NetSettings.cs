using System.Net;
using LaunchShell.Framework.Logging;
using LaunchShell.Launch;

namespace Game.HotUpdate.Net;

/// <summary>
/// Where the game server is: the environment variable LAUNCHSHELL_GAME_SERVER ("address:port", or "off" for no
/// connection at all), else the settings "Game.Net.Address" and "Game.Net.Port", else 127.0.0.1:17771.
/// </summary>
public static class NetSettings
{
    /// <summary>Test runs set it to "off", so a game started by a test never reaches a fixed port.</summary>
    public const string EnvironmentVariable = "LAUNCHSHELL_GAME_SERVER";

    public const string AddressKey = "Game.Net.Address";
    public const string PortKey = "Game.Net.Port";
    public const string DefaultAddress = "127.0.0.1";
    public const int DefaultPort = 17771;

    /// <summary>Seconds between heart-beats.</summary>
    public const float HeartBeatSeconds = 2f;

    /// <summary>The first wait before connecting again; it doubles up to <see cref="MaxRetrySeconds"/>.</summary>
    public const float FirstRetrySeconds = 2f;

    public const float MaxRetrySeconds = 30f;

    /// <summary>The server's end point, or none when the environment says "off".</summary>
    public static IPEndPoint? Read()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim();
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            if (string.Equals(fromEnvironment, "off", StringComparison.OrdinalIgnoreCase)) return null;
            if (IPEndPoint.TryParse(fromEnvironment, out var endPoint) && endPoint.Port > 0) return endPoint;
            Logger.Warning("Environment variable '{0}' is '{1}', not 'off' nor an address and port; the settings are used.",
                EnvironmentVariable, fromEnvironment);
        }
        var settings = AppEntry.Setting;
        string text = settings?.GetText(AddressKey, DefaultAddress) ?? DefaultAddress;
        int port = settings?.GetInt(PortKey, DefaultPort) ?? DefaultPort;
        if (!IPAddress.TryParse(text, out var address))
        {
            Logger.Warning("Setting '{0}' is '{1}', not an IP address; using '{2}'.", AddressKey, text, DefaultAddress);
            address = IPAddress.Parse(DefaultAddress);
        }
        if (port is < 1 or > 65535)
        {
            Logger.Warning("Setting '{0}' is '{1}', not a port; using '{2}'.", PortKey, port, DefaultPort);
            port = DefaultPort;
        }
        return new IPEndPoint(address, port);
    }
}
