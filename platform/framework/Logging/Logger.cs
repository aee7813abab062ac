/*
 * Turns each log call into one line for the current sink. The methods named after levels only fix
 * the level and choose a path: plain text goes to the public Write, argument arrays become a
 * string first, and one to three typed arguments go to the private generic Write methods. Those
 * rent a buffer, let Grow enlarge it until the line fits, and return it once the sink is done. The
 * static sink is the state they share.
 */
using System.Buffers;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.Logging;

/// <summary>
/// The framework's logger: "{0}"-style formatting, enumeration values by name, one line per call. Up to three
/// arguments are formatted straight into a rented character buffer (no argument array, no boxing, no string) and
/// handed to the sink as characters; more arguments, and formats the fast path cannot take, go the string way.
/// </summary>
public static class Logger
{
    private static ILogSink s_Sink = new EngineLogSink();

    /// <summary>Receives every line; the base component may replace it from the scene's log helper type.</summary>
    public static ILogSink Sink
    {
        get => s_Sink;
        // Refusing null here lets the write paths call the sink without a check.
        set => s_Sink = value ?? throw new FrameworkException("Log sink is invalid.");
    }

    /// <summary>
    /// The text is passed on unformatted, so braces in it come out as written.
    /// </summary>
    public static void Debug(string text) => Write(LogLevel.Debug, text);
    /// <summary>
    /// Takes four or more arguments, and also a single one typed object[], whose elements then fill
    /// {0}, {1} and so on.
    /// </summary>
    public static void Debug(string format, params object?[] args) => Write(LogLevel.Debug, TextFormat.Format(format, args));
    public static void Debug<T0>(string format, T0 arg0) => Write(LogLevel.Debug, format, arg0);
    public static void Debug<T0, T1>(string format, T0 arg0, T1 arg1) => Write(LogLevel.Debug, format, arg0, arg1);
    public static void Debug<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2) => Write(LogLevel.Debug, format, arg0, arg1, arg2);

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, TextFormat.Format(format, args));
    public static void Info<T0>(string format, T0 arg0) => Write(LogLevel.Info, format, arg0);
    public static void Info<T0, T1>(string format, T0 arg0, T1 arg1) => Write(LogLevel.Info, format, arg0, arg1);
    public static void Info<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2) => Write(LogLevel.Info, format, arg0, arg1, arg2);

    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, TextFormat.Format(format, args));
    public static void Warning<T0>(string format, T0 arg0) => Write(LogLevel.Warning, format, arg0);
    public static void Warning<T0, T1>(string format, T0 arg0, T1 arg1) => Write(LogLevel.Warning, format, arg0, arg1);
    public static void Warning<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2) => Write(LogLevel.Warning, format, arg0, arg1, arg2);

    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, TextFormat.Format(format, args));
    public static void Error<T0>(string format, T0 arg0) => Write(LogLevel.Error, format, arg0);
    public static void Error<T0, T1>(string format, T0 arg0, T1 arg1) => Write(LogLevel.Error, format, arg0, arg1);
    public static void Error<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2) => Write(LogLevel.Error, format, arg0, arg1, arg2);

    public static void Fatal(string text) => Write(LogLevel.Fatal, text);
    public static void Fatal(string format, params object?[] args) => Write(LogLevel.Fatal, TextFormat.Format(format, args));
    public static void Fatal<T0>(string format, T0 arg0) => Write(LogLevel.Fatal, format, arg0);
    public static void Fatal<T0, T1>(string format, T0 arg0, T1 arg1) => Write(LogLevel.Fatal, format, arg0, arg1);
    public static void Fatal<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2) => Write(LogLevel.Fatal, format, arg0, arg1, arg2);

    /// <summary>
    /// The string paths end here; null text becomes an empty line, so the sink gets a string either
    /// way.
    /// </summary>
    public static void Write(LogLevel level, string text) => s_Sink.Write(level, text ?? string.Empty);

    /// <summary>Back to the engine log (test teardown).</summary>
    public static void ResetSink() => s_Sink = new EngineLogSink();

    private static void Write<T0>(LogLevel level, string format, T0 arg0)
    {
        // A lone array that an argument array takes was spread into the arguments by the params overload: keep that.
        if (typeof(object?[]).IsAssignableFrom(typeof(T0)))
        {
            // With T0 as string[] holding "a" and "b", the format "{0}-{1}" gives "a-b". An int[]
            // is not an object array, so it skips this branch and stays one argument.
            Write(level, TextFormat.Format(format, ((object?[]?)(object?)arg0)!));
            return;
        }
        var buffer = ArrayPool<char>.Shared.Rent(TextFormat.FirstBufferLength);
        try
        {
            // TryFormat returns false while the buffer is too short, and the loop retries with a
            // larger one. The 1 is the number of real arguments; the two zeros only fill the
            // unused parameters.
            int written;
            while (!TextFormat.TryFormat(buffer, format, 1, arg0, 0, 0, out written)) Grow(ref buffer);
            // A negative count means the formatter declined this format, so the string way makes
            // the line.
            if (written < 0) Write(level, TextFormat.Format(format, arg0));
            else s_Sink.WriteText(level, buffer.AsSpan(0, written));
        }
        finally
        {
            // Grow replaces the variable itself, so this returns the array last rented, also when
            // formatting or the sink throws. The sink must be done with the span by then.
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    private static void Write<T0, T1>(LogLevel level, string format, T0 arg0, T1 arg1)
    {
        // No array check is needed from two arguments on, as spreading only arises for a lone
        // argument.
        var buffer = ArrayPool<char>.Shared.Rent(TextFormat.FirstBufferLength);
        try
        {
            int written;
            while (!TextFormat.TryFormat(buffer, format, 2, arg0, arg1, 0, out written)) Grow(ref buffer);
            if (written < 0) Write(level, TextFormat.Format(format, arg0, arg1));
            else s_Sink.WriteText(level, buffer.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    private static void Write<T0, T1, T2>(LogLevel level, string format, T0 arg0, T1 arg1, T2 arg2)
    {
        var buffer = ArrayPool<char>.Shared.Rent(TextFormat.FirstBufferLength);
        try
        {
            int written;
            while (!TextFormat.TryFormat(buffer, format, 3, arg0, arg1, arg2, out written)) Grow(ref buffer);
            if (written < 0) Write(level, TextFormat.Format(format, arg0, arg1, arg2));
            else s_Sink.WriteText(level, buffer.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Swaps the buffer for one at least twice as long, for example 256 characters to 512. Nothing
    /// is copied, because the caller formats the whole line again.
    /// </summary>
    private static void Grow(ref char[] buffer)
    {
        int length = buffer.Length * 2;
        ArrayPool<char>.Shared.Return(buffer);
        buffer = ArrayPool<char>.Shared.Rent(length);
    }
}
