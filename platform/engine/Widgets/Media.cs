namespace LaunchShell.Engine;

/// <summary>Plays a sound clip; the backend does the actual output.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public float Volume { get; set; } = 1f;
    [field: RuntimeState] public bool IsPlaying { get; private set; }
    public bool PlayOnCreated { get; set; }

    /// <summary>Counts plays, so tests can see a sound was started without a sound card.</summary>
    [field: RuntimeState] public int PlayCount { get; private set; }

    public void Play() { IsPlaying = Clip is not null; PlayCount++; }
    public void Stop() => IsPlaying = false;

    protected override void OnCreated() { if (PlayOnCreated) Play(); }
}

/// <summary>Encoded sound data (WAV or OGG bytes).</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] bytes, string name = "") { Bytes = bytes; Name = name; }
    public byte[] Bytes { get; }
    public object? BackendHandle { get; set; }
}
