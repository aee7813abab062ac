namespace LaunchShell.Framework.Sound;

/// <summary>A named set of sound agents sharing a mute flag and a volume.</summary>
public interface ISoundGroup
{
    string Name { get; }

    /// <summary>Muting silences every agent of the group at once.</summary>
    bool Mute { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    float Volume { get; set; }

    int AgentCount { get; }

    int PlayingCount { get; }

    void StopAllSounds();
}
