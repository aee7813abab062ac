// The stage and the window are process-wide state; tests that use them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace LaunchShell.EndToEnd.Tests
{
    internal static class WindowReuse
    {
        /// <summary>Many tests here open a window in this process; one native window serves them all.</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Init() => LaunchShell.Desktop.DesktopBackend.ReuseWindow = true;
    }
}
