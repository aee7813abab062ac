using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Things.Runtime;

/// <summary>
/// The base of the game logic a thing hosts. The thing's behaviour calls it through its lifecycle; the base shows and
/// hides the object, and hangs it under a parent thing's transform while attached.
/// </summary>
public abstract class ThingLogic : Behaviour
{
    private bool m_Available;
    private bool m_Visible;
    private Thing? m_Thing;
    private Transform? m_CachedTransform;
    private Transform? m_OriginalTransform;

    public Thing? Thing => m_Thing;

    /// <summary>The name of the thing's object.</summary>
    public new string Name
    {
        get => Owner is null ? base.Name : Owner.Name;
        set
        {
            if (Owner is null) base.Name = value;
            else Owner.Name = value;
        }
    }

    /// <summary>True between the logic's show and hide.</summary>
    public bool Available => m_Available;

    /// <summary>Shown only while available; writing it while not available is refused with a warning.</summary>
    public bool Visible
    {
        get => m_Available && m_Visible;
        set
        {
            if (!m_Available)
            {
                Logger.Warning("Thing '{0}' is not available.", Name);
                return;
            }
            if (m_Visible == value) return;
            m_Visible = value;
            InternalSetVisible(value);
        }
    }

    public Transform? CachedTransform => m_CachedTransform;

    protected internal virtual void OnInit(object? userData)
    {
        m_CachedTransform ??= Transform;
        m_Thing = GetBehaviour<Thing>();
        m_OriginalTransform = m_CachedTransform.Parent;
    }

    protected internal virtual void OnRecycle() { }

    protected internal virtual void OnShow(object? userData)
    {
        m_Available = true;
        Visible = true;
    }

    protected internal virtual void OnHide(bool isShutdown, object? userData)
    {
        Visible = false;
        m_Available = false;
    }

    protected internal virtual void OnAttached(ThingLogic childThing, Transform parentTransform, object? userData) { }

    protected internal virtual void OnDetached(ThingLogic childThing, object? userData) { }

    protected internal virtual void OnAttachTo(ThingLogic parentThing, Transform parentTransform, object? userData)
        => m_CachedTransform?.SetParent(parentTransform, keepWorldPosition: true);

    protected internal virtual void OnDetachFrom(ThingLogic parentThing, object? userData)
        => m_CachedTransform?.SetParent(m_OriginalTransform, keepWorldPosition: true);

    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    protected virtual void InternalSetVisible(bool visible) => Owner.SetActive(visible);
}
