using System.Diagnostics;

namespace LaunchShell.Engine;

/// <summary>
/// The running world: every scene object, the clock, input, screen, deferred work and the frame loop.
/// One stage is current at a time; the host (or a test) makes it and steps its frames.
/// </summary>
public sealed partial class Stage : IDisposable
{
    private static Stage? s_Current;

    private readonly List<SceneObject> m_Objects = new();
    private readonly List<SceneObject> m_UpdateBuffer = new();
    private readonly List<Behaviour> m_PendingStart = new();
    private readonly List<Behaviour> m_StartBatch = new();
    private readonly List<EngineObject> m_PendingDestroy = new();
    private readonly IClock m_Clock;
    private readonly FrameSynchronizationContext m_SyncContext;
    private int m_SuspendSteps;
    private readonly List<SceneObject> m_PendingBuildRoots = new();

    public Stage(IClock? clock = null, IBackend? backend = null)
    {
        m_Clock = clock ?? new ManualClock();
        Backend = backend ?? new HeadlessBackend();
        Routines = new RoutineRunner(this);
        m_SyncContext = new FrameSynchronizationContext(MainThread);
        MainThreadId = System.Environment.CurrentManagedThreadId;
        s_Current = this;
    }

    /// <summary>The stage that new scene objects join.</summary>
    public static Stage Current => s_Current ?? throw new InvalidOperationException("No stage is running.");

    public static bool HasCurrent => s_Current is not null;

    public IBackend Backend { get; }
    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public AppEnvironment Environment { get; } = new();
    public RoutineRunner Routines { get; }
    public MainThreadQueue MainThread { get; } = new();
    public SynchronizationContext SyncContext => m_SyncContext;
    public int MainThreadId { get; }
    public bool IsMainThread => System.Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Every live scene object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => m_Objects;

    public IEnumerable<SceneObject> Roots => m_Objects.Where(o => o.Transform.Parent is null);

    /// <summary>Raised after the behaviours' per-frame updates (frame-driven streams hang here).</summary>
    public event Action? AfterUpdate;

    /// <summary>Raised at the very end of each frame, after removals, before drawing.</summary>
    public event Action? FrameEnded;

    public bool SuspendSteps => m_SuspendSteps > 0;

    /// <summary>Holds back creation/enable steps while a hierarchy is being built; <see cref="EndBuild"/> runs them.</summary>
    public void BeginBuild() => m_SuspendSteps++;

    /// <summary>Ends a build; the outermost one runs the held-back steps of every root handed to any nested build.</summary>
    public void EndBuild(params SceneObject[] roots)
    {
        if (m_SuspendSteps == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        m_PendingBuildRoots.AddRange(roots);
        m_SuspendSteps--;
        if (m_SuspendSteps > 0) return;
        var batch = m_PendingBuildRoots.ToArray();
        m_PendingBuildRoots.Clear();
        foreach (var root in batch)
            if (root.IsAlive) root.RunPendingStepsRecursive();
    }

    /// <summary>Finds an object by "Root/Child/Leaf"; roots sharing a name are searched in creation order.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var root in Roots)
        {
            if (root.Name != parts[0] || !root.IsAlive) continue;
            var found = parts.Length == 1 ? root : root.FindChild(parts[1]);
            if (found is not null) return found;
        }
        return null;
    }

    public T? FindBehaviour<T>() where T : class
    {
        foreach (var o in m_Objects)
        {
            var b = o.GetBehaviour<T>();
            if (b is not null) return b;
        }
        return null;
    }

    /// <summary>Runs one frame in the fixed order: time, input, starts, updates, deferred work, removals, drawing.</summary>
    public void RunFrame()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(m_SyncContext);
        try
        {
            Time.Advance(m_Clock.NextDelta());
            Backend.BeginFrame(this);
            Input.BeginFrame();
            RunStarts();
            RunUpdates();
            AfterUpdate?.Invoke();
            Routines.Tick();
            MainThread.Drain();
            RunRemovals();
            FrameEnded?.Invoke();
            Backend.Draw(this);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Steps frames until the condition holds; false when the frame or wall-time cap is hit first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, double maxSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            RunFrame();
            if (!MainThread.IsEmpty) continue;
            // Real I/O finishes on worker threads; give it a moment without burning the frame cap.
            if (i > 0 && i % 64 == 0) Thread.Sleep(1);
        }
        return condition();
    }

    internal void Register(SceneObject obj) => m_Objects.Add(obj);

    internal void QueueStart(Behaviour b) => m_PendingStart.Add(b);

    internal void RequestDestroy(SceneObject obj)
    {
        if (!obj.MarkDestroyRequested()) return;
        MarkSubtree(obj);
        m_PendingDestroy.Add(obj);
    }

    private static void MarkSubtree(SceneObject obj)
    {
        foreach (var b in obj.Behaviours) b.MarkDestroyRequested();
        foreach (var child in obj.Transform.Children)
        {
            child.Owner.MarkDestroyRequested();
            MarkSubtree(child.Owner);
        }
    }

    internal void RequestDestroy(Behaviour b)
    {
        if (b.MarkDestroyRequested()) m_PendingDestroy.Add(b);
    }

    internal void Invoke(Behaviour b, Action<Behaviour> step, string stepName)
    {
        try { step(b); }
        catch (Exception e) { EngineLog.Exception(e, $"{stepName} step of {b}"); }
    }

    private void RunStarts()
    {
        if (m_PendingStart.Count == 0) return;
        // The batch list is kept: a behaviour waiting for its activation goes back every frame, without a new array.
        var batch = m_StartBatch;
        batch.AddRange(m_PendingStart);
        m_PendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.StartRan || !b.IsAlive) continue;
            if (!b.IsActiveAndEnabled) { m_PendingStart.Add(b); continue; }
            b.StartRan = true;
            Invoke(b, static x => x.RunStarted(), "start");
        }
        batch.Clear();
    }

    private void RunUpdates()
    {
        // A snapshot, since updates create and destroy objects; the buffer is kept so frames do not allocate.
        m_UpdateBuffer.Clear();
        m_UpdateBuffer.AddRange(m_Objects);
        foreach (var o in m_UpdateBuffer)
        {
            if (!o.ActiveInHierarchy || !o.IsAlive) continue;
            var behaviours = o.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if (!b.StartRan || !b.IsActiveAndEnabled || b.IsDestroyRequested) continue;
                Invoke(b, static x => x.RunFrame(), "update");
            }
        }
    }

    private void RunRemovals()
    {
        while (m_PendingDestroy.Count > 0)
        {
            var batch = m_PendingDestroy.ToArray();
            m_PendingDestroy.Clear();
            foreach (var item in batch)
            {
                switch (item)
                {
                    case SceneObject so: RemoveObject(so); break;
                    case Behaviour b when b.IsAlive: RemoveBehaviour(b); break;
                }
            }
        }
    }

    private void RemoveObject(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        foreach (var child in obj.Transform.Children.ToArray()) RemoveObject(child.Owner);
        foreach (var b in obj.Behaviours.ToArray()) RemoveBehaviour(b);
        obj.Transform.DetachFromParentForRemoval();
        obj.MarkRemoved();
        m_Objects.Remove(obj);
    }

    private void RemoveBehaviour(Behaviour b)
    {
        if (!b.IsAlive) return;
        if (b.EnabledRan)
        {
            b.EnabledRan = false;
            Invoke(b, static x => x.RunDisabled(), "disable");
        }
        if (b.CreatedRan) Invoke(b, static x => x.RunDestroying(), "destroy");
        b.MarkRemoved();
        b.Owner.RemoveBehaviour(b);
    }

    /// <summary>Destroys everything at once (application end or test teardown).</summary>
    public void Dispose()
    {
        foreach (var root in Roots.ToArray()) RequestDestroy(root);
        RunRemovals();
        Backend.Dispose();
        if (s_Current == this) s_Current = null;
    }
}
