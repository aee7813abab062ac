using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Launch;

/// <summary>Info and error lines of an <see cref="IGameLog"/>, written as "[{0}] {1}" through the framework's logger.</summary>
public static class IGameLogLogic
{
    private const string LineFormat = "[{0}] {1}";

    public static void Info(this IGameLog logger, string val)
    {
        ArgumentNullException.ThrowIfNull(logger);
        Logger.Info(LineFormat, logger.LogHead, val);
    }

    public static void Error(this IGameLog logger, string val)
    {
        ArgumentNullException.ThrowIfNull(logger);
        Logger.Error(LineFormat, logger.LogHead, val);
    }

    /// <summary>Formats <paramref name="val"/> with <paramref name="t1"/> as "{0}", then writes it with the head.</summary>
    public static void Info<T1>(this IGameLog logger, string val, T1 t1)
    {
        var text = TextFormat.Format(val, (object?)t1);
        ArgumentNullException.ThrowIfNull(logger);
        Logger.Info(LineFormat, logger.LogHead, text);
    }

    /// <summary>Formats <paramref name="val"/> with <paramref name="t1"/> as "{0}", then writes it with the head.</summary>
    public static void Error<T1>(this IGameLog logger, string val, T1 t1)
    {
        var text = TextFormat.Format(val, (object?)t1);
        ArgumentNullException.ThrowIfNull(logger);
        Logger.Error(LineFormat, logger.LogHead, text);
    }
}
