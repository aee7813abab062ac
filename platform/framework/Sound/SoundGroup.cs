using LaunchShell.Engine;

namespace LaunchShell.Framework.Sound;

/// <summary>A sound group with its agents, each an audio source on a child of the group's object.</summary>
public sealed class SoundGroup : ISoundGroup
{
    private readonly List<SoundAgent> m_Agents = new();
    private bool m_Mute;
    private float m_Volume = 1f;

    internal SoundGroup(string name, SceneObject groupObject)
    {
        Name = name;
        Object = groupObject;
    }

    public string Name { get; }

    /// <summary>The scene object that holds the agents.</summary>
    public SceneObject Object { get; }

    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            Refresh();
        }
    }

    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Refresh();
        }
    }

    public int AgentCount => m_Agents.Count;

    public int PlayingCount => m_Agents.Count(a => a.IsPlaying);

    public IReadOnlyList<SoundAgent> Agents => m_Agents;

    public void StopAllSounds()
    {
        foreach (var agent in m_Agents) agent.Stop();
    }

    internal void AddAgent()
    {
        var agentObject = new SceneObject(Object.Stage, $"Sound Agent - {Name} - {m_Agents.Count}");
        agentObject.SetParent(Object, keepWorldPosition: false);
        var agent = new SoundAgent(this, agentObject.AddBehaviour<AudioSource>());
        agent.Refresh();
        m_Agents.Add(agent);
    }

    /// <summary>An idle agent, or none when all are playing.</summary>
    internal SoundAgent? FindIdleAgent() => m_Agents.FirstOrDefault(a => !a.IsPlaying);

    private void Refresh()
    {
        foreach (var agent in m_Agents) agent.Refresh();
    }
}
