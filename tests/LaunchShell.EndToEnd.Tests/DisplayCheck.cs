using System.Runtime.InteropServices;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>Whether window tests can run here: an X display answers, or CI demands that one does.</summary>
internal static partial class DisplayCheck
{
    public const string RequireVariable = "LAUNCHSHELL_REQUIRE_DISPLAY";

    private static readonly Lazy<string?> s_Problem = new(FindProblem);
    /// <summary>The connection kept open once the display answered.</summary>
    internal static IntPtr HeldDisplay { get; private set; }

    /// <summary>Why no display can be used, or null when one can.</summary>
    public static string? Problem => s_Problem.Value;

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Fails the test with the reason when the display is missing (only reached when it is required).</summary>
    public static void AssertReachable()
    {
        if (Problem is { } problem) Assert.Fail($"{RequireVariable}=1 but no display can be used: {problem}.");
    }

    private static string? FindProblem()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"the X display '{name}' cannot be opened";
            // Held open for the whole run: a virtual display resets when its last client leaves, and a window that
            // connects during that reset fails to open (and the app exits with SIGSEGV).
            HeldDisplay = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11.so.6 is not installed";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
