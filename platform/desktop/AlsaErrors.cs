using System.Runtime.InteropServices;

namespace LaunchShell.Desktop;

/// <summary>
/// Holds back the sound library's own error printing while the audio device is probed: on a machine with no
/// sound card it writes dozens of lines to standard error, where one log line says it all.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    public static void Quiet(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetHandler(quiet ? &Ignore : null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing prints, nothing to quiet.
        }
    }

    // The real handler is variadic; the extra arguments are never read here.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
