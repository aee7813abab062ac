using LaunchShell.Engine;

namespace LaunchShell.Framework.Sound;

/// <summary>One playing slot of a sound group: an audio source whose volume follows its group.</summary>
public sealed class SoundAgent
{
    internal SoundAgent(SoundGroup group, AudioSource source)
    {
        Group = group;
        Source = source;
    }

    public SoundGroup Group { get; }

    public AudioSource Source { get; }

    /// <summary>0 when idle; otherwise the id that <see cref="SoundComponent.PlaySound"/> answered.</summary>
    public int SerialId { get; private set; }

    /// <summary>The clip's own volume before the group's is applied.</summary>
    public float ClipVolume { get; private set; } = 1f;

    public bool IsPlaying => SerialId != 0 && Source.IsPresent() && Source.IsPlaying;

    /// <summary>Group volume times clip volume.</summary>
    public float EffectiveVolume => Group.Volume * ClipVolume;

    internal void Play(int serialId, AudioClip clip, float clipVolume, bool loop)
    {
        SerialId = serialId;
        ClipVolume = Math.Clamp(clipVolume, 0f, 1f);
        Source.Clip = clip;
        Source.Loop = loop;
        Refresh();
        Source.Play();
    }

    internal void Stop()
    {
        SerialId = 0;
        if (Source.IsPresent()) Source.Stop();
    }

    internal void Refresh()
    {
        if (!Source.IsPresent()) return;
        Source.Mute = Group.Mute;
        Source.Volume = EffectiveVolume;
    }
}
