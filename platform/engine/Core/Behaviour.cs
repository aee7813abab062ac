using System.Collections;

namespace LaunchShell.Engine;

/// <summary>
/// A piece of behaviour attached to a scene object. Its steps run on the main thread:
/// created (once, when the object is first active), enabled/disabled, started (before its first frame),
/// per-frame update, and destroying.
/// </summary>
public abstract class Behaviour : EngineObject
{
    private bool m_Enabled = true;

    internal bool CreatedRan;
    internal bool StartRan;
    internal bool EnabledRan;

    public SceneObject Owner { get; internal set; } = null!;

    public Transform Transform => Owner.Transform;

    /// <summary>Whether this behaviour wants to run; it runs only while its object is active in the hierarchy too.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            Owner?.RefreshBehaviour(this);
        }
    }

    public bool IsActiveAndEnabled => m_Enabled && Owner is not null && Owner.ActiveInHierarchy && EnabledRan;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnStarted() { }
    protected virtual void OnFrame() { }
    protected virtual void OnDestroying() { }

    internal void RunCreated() => OnCreated();
    internal void RunEnabled() => OnEnabled();
    internal void RunDisabled() => OnDisabled();
    internal void RunStarted() => OnStarted();
    internal void RunFrame() => OnFrame();
    internal void RunDestroying() => OnDestroying();

    public T? GetBehaviour<T>() where T : class => Owner.GetBehaviour<T>();

    /// <summary>Runs a routine across frames; it stops with this behaviour.</summary>
    public Routine StartRoutine(IEnumerator routine) => Owner.Stage.Routines.Start(routine, this);

    public void StopRoutine(Routine routine) => routine.Stop();

    public override string ToString() => $"{GetType().Name} on '{Owner?.Name}'";
}
