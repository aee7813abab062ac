using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LaunchShell.Engine;
using Raylib_cs;

namespace LaunchShell.Desktop;

/// <summary>Routes the native library's warnings and errors into the engine log, so standard output keeps one format.</summary>
internal static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "Window: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)).TrimEnd();
            if (level >= (int)TraceLogLevel.Error) EngineLog.Error(message);
            else if (level == (int)TraceLogLevel.Warning) EngineLog.Warning(message);
            else EngineLog.Debug(message);
        }
        catch (Exception)
        {
            // An exception must never unwind into native code.
        }
    }
}
