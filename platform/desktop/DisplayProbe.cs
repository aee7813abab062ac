using System.Runtime.InteropServices;

namespace LaunchShell.Desktop;

/// <summary>
/// Checks that an X display can be opened before any window is made: creating a window without one kills
/// the process natively, which nothing in .NET can catch.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>True when the X server named by DISPLAY answers; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool CanOpenDisplay(out string reason)
    {
        using var held = Hold(out reason);
        return reason.Length == 0;
    }

    /// <summary>
    /// Opens a connection to the display named by DISPLAY and keeps it until disposed (null where there is nothing to
    /// hold: no X display, or another window system). A virtual display resets when its last client leaves, and a
    /// window that connects during that reset fails to open; holding the probe's connection until the window has its
    /// own keeps the server from resetting in between. <paramref name="reason"/> is empty when the display answered.
    /// </summary>
    public static IDisposable? Hold(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "DISPLAY is not set";
            return null;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"the X display '{name}' cannot be opened";
                return null;
            }
            return new Connection(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr m_Display = display;

        public void Dispose()
        {
            if (m_Display == IntPtr.Zero) return;
            _ = XCloseDisplay(m_Display);
            m_Display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
