namespace LaunchShell.Engine;

/// <summary>
/// Plays a video clip (an asset path) or a URL onto a camera. This is the shape the system talks to: the decoding
/// side reports through <see cref="ReportPrepared"/>, <see cref="ReportLoopPoint"/> and <see cref="ReportError"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Asset path of the clip, e.g. "Assets/GameMain/Videos/Splash.gif".</summary>
    public string ClipPath { get; set; } = string.Empty;

    /// <summary>Address to play instead of the clip, when set.</summary>
    public string Url { get; set; } = string.Empty;

    public Camera? TargetCamera { get; set; }

    /// <summary>Starts playing when the object is created.</summary>
    public bool PlayOnCreated { get; set; } = true;

    public bool IsLooping { get; set; }

    [field: RuntimeState] public bool IsPrepared { get; private set; }

    [field: RuntimeState] public bool IsPlaying { get; private set; }

    /// <summary>Raised once the player can show its first frame.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised when playback reaches the clip's end (also on each loop when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised with a message when the clip cannot be opened or decoded.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    public void Prepare() { }

    public void Play() => IsPlaying = true;

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        IsPrepared = false;
    }

    public void ReportPrepared()
    {
        IsPrepared = true;
        PrepareCompleted?.Invoke(this);
    }

    public void ReportLoopPoint()
    {
        if (!IsLooping) IsPlaying = false;
        LoopPointReached?.Invoke(this);
    }

    public void ReportError(string message)
    {
        IsPlaying = false;
        ErrorReceived?.Invoke(this, message);
    }

    protected override void OnCreated()
    {
        if (PlayOnCreated) Play();
    }
}
