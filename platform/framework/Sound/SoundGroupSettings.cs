/*
 * Carries one group's starting values, which SoundComponent reads in OnCreated to call
 * AddSoundGroup. Values are kept as given: the volume is clamped later by SoundGroup, and an agent
 * count below 1 becomes 1 in AddSoundGroup.
 */
namespace LaunchShell.Framework.Sound;

/// <summary>One sound group as the scene configures it.</summary>
[Serializable]
public sealed class SoundGroupSettings
{
    // Set in the scene.
    private string name = string.Empty;
    private bool mute;
    private float volume = 1f;
    private int agentCount = 1;

    public SoundGroupSettings() { }

    public SoundGroupSettings(string name, bool mute = false, float volume = 1f, int agentCount = 1)
    {
        this.name = name;
        this.mute = mute;
        this.volume = volume;
        this.agentCount = agentCount;
    }

    public string Name => name;
    public bool Mute => mute;
    public float Volume => volume;
    public int AgentCount => agentCount;
}
