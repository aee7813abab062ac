namespace LaunchShell.Engine;

/// <summary>Anything the engine owns and can destroy: scene objects, behaviours, assets.</summary>
public abstract class EngineObject
{
    private bool m_DestroyRequested;
    private bool m_Removed;

    public string Name { get; set; } = string.Empty;

    /// <summary>False once the engine has removed the object at the end of the frame of its destruction.</summary>
    public bool IsAlive => !m_Removed;

    /// <summary>True from the moment destruction was requested; the object stays readable until the frame ends.</summary>
    public bool IsDestroyRequested => m_DestroyRequested;

    internal bool MarkDestroyRequested()
    {
        if (m_DestroyRequested || m_Removed) return false;
        m_DestroyRequested = true;
        return true;
    }

    internal void MarkRemoved()
    {
        m_DestroyRequested = true;
        m_Removed = true;
    }

    /// <summary>Marks an object that is not part of a stage (an asset) as gone at once.</summary>
    protected void ReleaseNow() => MarkRemoved();

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

public static class EngineObjectExtensions
{
    /// <summary>Present only when set and still alive.</summary>
    public static bool IsPresent(this EngineObject? obj) => obj is not null && obj.IsAlive;
}
