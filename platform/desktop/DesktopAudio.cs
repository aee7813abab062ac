/*
 * Brings the sound device in line with the stage's audio sources on each Update, by comparing
 * states instead of receiving play events. A clip is decoded once into a ClipSound, cached in the
 * clip's BackendHandle and owned by m_Clips. Each source that plays gets a Voice, an alias with
 * its own playback state over the clip's samples, so several sources can play one clip at once.
 * Voices must therefore be disposed before the ClipSound they borrow from.
 */
using LaunchShell.Engine;
using Raylib_cs;

namespace LaunchShell.Desktop;

/// <summary>
/// Plays the stage's audio sources through the sound device: a source sounds while it is active, enabled and
/// playing, restarts on each new play, repeats when looping, and follows its volume and mute. Without a device
/// everything stays silent after one log line.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    private readonly Dictionary<AudioSource, Voice> m_Voices = new();
    private readonly List<ClipSound> m_Clips = new();
    private readonly HashSet<AudioSource> m_Seen = new();

    public DesktopAudio()
    {
        // The native side reports a missing device at length; the warning below is the one line that stays.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaErrors.Quiet(true);
        try
        {
            Raylib.InitAudioDevice();
            IsReady = Raylib.IsAudioDeviceReady();
        }
        finally
        {
            // In a finally block so that error printing and the log level come back even if
            // opening the device throws.
            AlsaErrors.Quiet(false);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!IsReady) EngineLog.Warning("No audio device could be opened; sound is silent.");
    }

    public bool IsReady { get; private set; }

    public void Update(Stage stage)
    {
        if (!IsReady) return;
        m_Seen.Clear();
        foreach (var obj in stage.Objects)
            foreach (var b in obj.Behaviours)
                if (b is AudioSource source)
                {
                    m_Seen.Add(source);
                    UpdateSource(source);
                }
        // Drops voices whose source was not met in this pass or whose clip is no longer alive.
        // ToList finishes the query first, since the loop removes from the dictionary being
        // queried.
        foreach (var gone in m_Voices.Keys.Where(s => !m_Seen.Contains(s) || !m_Voices[s].Clip.Source.IsAlive).ToList())
        {
            m_Voices[gone].Dispose();
            m_Voices.Remove(gone);
        }
        // Sounds of released clips go after the voices that played them.
        for (int i = m_Clips.Count - 1; i >= 0; i--)
        {
            var clip = m_Clips[i];
            if (clip.Source.IsAlive) continue;
            clip.Dispose();
            // Cleared only while it still points at this sound, so a handle set by something else
            // survives.
            if (clip.Source.BackendHandle == clip) clip.Source.BackendHandle = null;
            m_Clips.RemoveAt(i);
        }
    }

    private void UpdateSource(AudioSource source)
    {
        m_Voices.TryGetValue(source, out var voice);
        bool wanted = source.IsPlaying && source.IsActiveAndEnabled && !source.IsDestroyRequested && source.Clip.IsPresent();
        if (!wanted)
        {
            // The voice stays, along with its play count. If the source becomes wanted again with
            // an unchanged count, a looping sound starts over and a one-shot stays silent.
            if (voice is not null && Raylib.IsSoundPlaying(voice.Sound)) Raylib.StopSound(voice.Sound);
            return;
        }
        var clip = SoundOf(source.Clip!);
        if (clip is null) return;
        if (voice is null || voice.Clip != clip)
        {
            voice?.Dispose();
            // The count of -1 differs from any count of zero or more, so a new voice starts in
            // this same pass.
            voice = new Voice(clip, Raylib.LoadSoundAlias(clip.Sound)) { PlayCount = -1 };
            m_Voices[source] = voice;
        }
        Raylib.SetSoundVolume(voice.Sound, source.Mute ? 0f : Math.Clamp(source.Volume, 0f, 1f));
        // Counts are compared only for difference: going from 1 to 2 restarts a sound that is
        // still playing, and going from 1 to 4 between two updates also gives a single start.
        if (voice.PlayCount != source.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            Raylib.PlaySound(voice.Sound);
        }
        else if (source.Loop && !Raylib.IsSoundPlaying(voice.Sound))
        {
            Raylib.PlaySound(voice.Sound);
        }
    }

    private ClipSound? SoundOf(AudioClip clip)
    {
        // Failed clips are cached too, so bad data is decoded and warned about once, not on each
        // update.
        if (clip.BackendHandle is ClipSound known) return known.IsValid ? known : null;
        var loaded = ClipSound.Load(clip);
        clip.BackendHandle = loaded;
        m_Clips.Add(loaded);
        if (!loaded.IsValid) EngineLog.Warning($"Audio clip '{clip.Name}' is not WAV or OGG data that can be decoded; it stays silent.");
        return loaded.IsValid ? loaded : null;
    }

    public void Dispose()
    {
        // Aliases go first, then the sounds that own the samples, then the device. A second call
        // finds empty collections and IsReady false, so it does nothing.
        foreach (var v in m_Voices.Values) v.Dispose();
        m_Voices.Clear();
        foreach (var c in m_Clips) c.Dispose();
        m_Clips.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
        IsReady = false;
    }

    private sealed class ClipSound : IDisposable
    {
        private ClipSound(AudioClip source, Sound sound, bool valid) { Source = source; Sound = sound; IsValid = valid; }

        public AudioClip Source { get; }
        public Sound Sound { get; }
        public bool IsValid { get; private set; }

        public static ClipSound Load(AudioClip clip)
        {
            // The format is taken from the first four bytes, not from a name; data with neither
            // header becomes an invalid entry without reaching the decoder.
            var kind = clip.Bytes.AsSpan().StartsWith("RIFF"u8) ? ".wav" : clip.Bytes.AsSpan().StartsWith("OggS"u8) ? ".ogg" : null;
            if (kind is null) return new ClipSound(clip, default, false);
            var wave = Raylib.LoadWaveFromMemory(kind, clip.Bytes);
            if (!Raylib.IsWaveValid(wave)) return new ClipSound(clip, default, false);
            var sound = Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the decoded wave can be freed at
            // once.
            Raylib.UnloadWave(wave);
            return new ClipSound(clip, sound, Raylib.IsSoundValid(sound));
        }

        public void Dispose()
        {
            // The flag keeps an empty sound from being unloaded and makes a repeated call
            // harmless.
            if (IsValid) Raylib.UnloadSound(Sound);
            IsValid = false;
        }
    }

    private sealed class Voice(ClipSound clip, Sound sound) : IDisposable
    {
        public ClipSound Clip { get; } = clip;
        public Sound Sound { get; } = sound;
        public int PlayCount { get; set; }

        public void Dispose()
        {
            Raylib.StopSound(Sound);
            // Frees only the alias; the samples remain with the ClipSound for other voices.
            Raylib.UnloadSoundAlias(Sound);
        }
    }
}
