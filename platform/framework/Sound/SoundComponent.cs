using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Sound;

/// <summary>The framework's sound component: the scene's sound groups and playing clips through them.</summary>
public sealed class SoundComponent : ComponentBase
{
    // Set in the scene.
    private SoundGroupSettings[] soundGroups = Array.Empty<SoundGroupSettings>();

    private readonly Dictionary<string, SoundGroup> m_Groups = new(StringComparer.Ordinal);
    private int m_Serial;

    public int SoundGroupCount => m_Groups.Count;

    protected override void OnCreated()
    {
        base.OnCreated();
        foreach (var settings in soundGroups)
        {
            if (settings is null) continue;
            if (!AddSoundGroup(settings.Name, settings.Mute, settings.Volume, settings.AgentCount))
                Logger.Warning("Add sound group '{0}' failure.", settings.Name);
        }
    }

    /// <summary>Adds a group with its agents; false when the name is empty or taken.</summary>
    public bool AddSoundGroup(string name, bool mute = false, float volume = 1f, int agentCount = 1)
    {
        if (string.IsNullOrEmpty(name) || m_Groups.ContainsKey(name)) return false;
        var groupObject = new SceneObject(Owner.Stage, $"Sound Group - {name}");
        groupObject.SetParent(Owner, keepWorldPosition: false);
        var group = new SoundGroup(name, groupObject) { Mute = mute, Volume = volume };
        for (int i = 0; i < Math.Max(1, agentCount); i++) group.AddAgent();
        m_Groups.Add(name, group);
        return true;
    }

    public bool HasSoundGroup(string name) => !string.IsNullOrEmpty(name) && m_Groups.ContainsKey(name);

    /// <summary>The group of that name, or none.</summary>
    public ISoundGroup? GetSoundGroup(string name)
        => !string.IsNullOrEmpty(name) && m_Groups.TryGetValue(name, out var group) ? group : null;

    public ISoundGroup[] GetAllSoundGroups() => m_Groups.Values.ToArray<ISoundGroup>();

    /// <summary>
    /// Plays the clip on an idle agent of the group; answers the sound's id, or 0 (with a warning) when the clip or
    /// group is missing or every agent is busy.
    /// </summary>
    public int PlaySound(AudioClip clip, string soundGroupName, float volume = 1f, bool loop = false)
    {
        if (!clip.IsPresent())
        {
            Logger.Warning("Sound clip is invalid.");
            return 0;
        }
        if (string.IsNullOrEmpty(soundGroupName) || !m_Groups.TryGetValue(soundGroupName, out var group))
        {
            Logger.Warning("Sound group '{0}' is invalid.", soundGroupName);
            return 0;
        }
        var agent = group.FindIdleAgent();
        if (agent is null)
        {
            Logger.Warning("Sound group '{0}' has no idle agent for '{1}'.", soundGroupName, clip.Name);
            return 0;
        }
        int serial = ++m_Serial;
        agent.Play(serial, clip, volume, loop);
        return serial;
    }

    /// <summary>The agent playing the sound of that id, or none.</summary>
    public SoundAgent? GetPlayingAgent(int serialId)
    {
        if (serialId == 0) return null;
        foreach (var group in m_Groups.Values)
            foreach (var agent in group.Agents)
                if (agent.SerialId == serialId && agent.IsPlaying) return agent;
        return null;
    }

    public bool StopSound(int serialId)
    {
        var agent = GetPlayingAgent(serialId);
        if (agent is null) return false;
        agent.Stop();
        return true;
    }

    public void StopAllSounds()
    {
        foreach (var group in m_Groups.Values) group.StopAllSounds();
    }
}
