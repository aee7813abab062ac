namespace LaunchShell.Engine;

/// <summary>
/// The UI graphic that draws a skeletal animation. This is the shape the system talks to: the animation side
/// reports a finished pass through <see cref="ReportComplete"/>.
/// </summary>
public sealed class SkeletonView : Graphic
{
    /// <summary>Asset path of the skeleton data.</summary>
    public string SkeletonDataPath { get; set; } = string.Empty;

    /// <summary>The animation played from creation on.</summary>
    public string AnimationName { get; set; } = string.Empty;

    public bool Loop { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised with the animation's name each time it reaches its end (every loop when looping).</summary>
    public event Action<string>? AnimationCompleted;

    /// <summary>Switches to another animation from its start.</summary>
    public void SetAnimation(string name, bool loop)
    {
        AnimationName = name;
        Loop = loop;
    }

    public void ReportComplete() => AnimationCompleted?.Invoke(AnimationName);
}
