using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using LaunchShell.Engine;
using Raylib_cs;

namespace LaunchShell.Desktop;

/// <summary>Routes the native library's warnings and errors into the engine log, so standard output keeps one format.</summary>
internal static unsafe partial class RaylibLog
{
    /// <summary>The exit code of a process whose window could not be made.</summary>
    public const int WindowFailedExitCode = 1;

    // Window-system errors that leave no window: no display connection, no drawing interface, no such version or
    // pixel format.
    private static readonly int[] s_FatalAtStart = [65541, 65542, 65543, 65545, 65550];

    /// <summary>
    /// True while the window is being made. The native layer goes on initialising its drawing after the window
    /// system refused the window, and dies of it (SIGSEGV) before control comes back; so a refusal reported in that
    /// span stops the process here, with a clear message and a plain failure code, instead.
    /// </summary>
    public static bool WindowStarting { get; set; }

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        string message;
        try
        {
            message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)).TrimEnd();
            EngineLog.Sink(LevelOf(level, message), "Window: " + message);
        }
        catch (Exception)
        {
            // An exception must never unwind into native code.
            return;
        }
        if (WindowStarting && IsFatalAtStart(message)) StopProcess(message);
    }

    /// <summary>
    /// The engine log level for a native message. A glyph taller than the font size (an accented capital at some
    /// sizes, met whenever the window's scale changes) is still drawn: that note is no warning for the user.
    /// </summary>
    internal static EngineLogLevel LevelOf(int level, string message)
    {
        if (level >= (int)TraceLogLevel.Error) return EngineLogLevel.Error;
        if (level < (int)TraceLogLevel.Warning) return EngineLogLevel.Debug;
        return message.StartsWith("FONT: Character [", StringComparison.Ordinal)
               && message.EndsWith("] size is bigger than expected font size", StringComparison.Ordinal)
            ? EngineLogLevel.Debug
            : EngineLogLevel.Warning;
    }

    internal static bool IsFatalAtStart(string message)
    {
        if (message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)) return true;
        var m = ErrorLine().Match(message);
        return m.Success && int.TryParse(m.Groups[1].ValueSpan, out int code) && s_FatalAtStart.Contains(code);
    }

    private static void StopProcess(string message)
    {
        try
        {
            EngineLog.Error($"Cannot open a window: the window system refused it ({message}); stopping, as the native window layer cannot go on after that.");
            Console.Out.Flush();
        }
        catch (Exception)
        {
        }
        Environment.Exit(WindowFailedExitCode);
    }

    [GeneratedRegex(@"^GLFW: Error: (\d+) ")]
    private static partial Regex ErrorLine();
}
