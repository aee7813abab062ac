/*
 * Walks the arguments from left to right and folds each into a copy of the options record, so a
 * repeated option takes its last value. The first argument it can not take ends the walk, with the
 * options read up to then still handed out; callers go by the result.
 */
using System.Globalization;

namespace LaunchShell.GameServer;

/// <summary>The server command's arguments: [--port N] [--clock-seconds S] [--silent].</summary>
public static class GameServerCommandLine
{
    public const string Usage = "Usage: LaunchShell.GameServer [--port N] [--clock-seconds S] [--silent]";

    public const int DefaultPort = 17771;

    /// <summary>Reads the arguments into options (no log yet); false with the reason for anything it cannot take.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out GameServerOptions options, out string error)
    {
        options = new GameServerOptions { Port = DefaultPort };
        error = string.Empty;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Null for the last argument, so a closing "--port" falls to the default case.
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                // NumberStyles.None takes digits only, which rules out "-1" and "+5". A refused
                // value such as 70000 also lands in the default case.
                case "--port" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535:
                    options = options with { Port = port };
                    i++;
                    break;
                case "--clock-seconds" when value is not null
                                            && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                                            && GameServerOptions.IsClockInterval(seconds):
                    options = options with { ClockInterval = TimeSpan.FromSeconds(seconds) };
                    i++;
                    break;
                // Must stay below the case that accepts a value: it catches what that one refused,
                // such as "abc" or "0.0005".
                case "--clock-seconds" when value is not null:
                    error = $"'--clock-seconds' takes 0 (no clock) or seconds from {GameServerOptions.MinClockInterval.TotalSeconds} "
                            + $"to {GameServerOptions.MaxClockInterval.TotalSeconds}, not '{value}'.";
                    return false;
                case "--silent":
                    options = options with { AnswerHeartBeats = false };
                    break;
                default:
                    error = $"Unknown or incomplete argument '{arg}'.";
                    return false;
            }
        }
        return true;
    }
}
