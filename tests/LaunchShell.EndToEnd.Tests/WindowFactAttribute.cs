namespace LaunchShell.EndToEnd.Tests;

/// <summary>
/// A test that needs a real window. Skipped with the reason when no display is reachable, unless
/// LAUNCHSHELL_REQUIRE_DISPLAY=1 (CI), where a missing display fails the test instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayCheck.Problem is { } problem && !DisplayCheck.Required)
            Skip = $"No display for window tests ({problem}); set {DisplayCheck.RequireVariable}=1 to fail instead of skipping.";
    }
}

/// <summary>The table form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DisplayCheck.Problem is { } problem && !DisplayCheck.Required)
            Skip = $"No display for window tests ({problem}); set {DisplayCheck.RequireVariable}=1 to fail instead of skipping.";
    }
}
