using System.Runtime.InteropServices;

namespace LaunchShell.Desktop;

/// <summary>
/// Moves the window's drawing context between threads. A context is current on one thread only: a window kept
/// open for the next backend (test hosts) and then drawn from another thread would draw nothing and read back black.
/// </summary>
internal static partial class GlContext
{
    private static (IntPtr Display, nuint Drawable, IntPtr Context)? s_Released;

    /// <summary>Detaches the context from the calling thread and remembers it.</summary>
    public static void Release()
    {
        try
        {
            var context = glXGetCurrentContext();
            if (context == IntPtr.Zero) return;
            var display = glXGetCurrentDisplay();
            s_Released = (display, glXGetCurrentDrawable(), context);
            _ = glXMakeCurrent(display, 0, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a GLX context (another window system): nothing to move.
        }
    }

    /// <summary>Makes the remembered context current on the calling thread.</summary>
    public static void Acquire()
    {
        if (s_Released is not { } released) return;
        s_Released = null;
        try
        {
            if (glXMakeCurrent(released.Display, released.Drawable, released.Context) == 0)
                Engine.EngineLog.Warning("The window's drawing context could not be moved to this thread; it may draw nothing.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentContext();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial nuint glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial int glXMakeCurrent(IntPtr display, nuint drawable, IntPtr context);
}
