using R3;

namespace LaunchShell.Engine;

/// <summary>
/// Drives reactive per-frame streams from the stage's loop: work items registered with it run once a frame, on the
/// main thread, after the behaviours' updates. An item registered during a pass runs from the next frame on.
/// </summary>
public sealed class StageFrameProvider : FrameProvider
{
    private readonly Stage m_Stage;
    private readonly List<IFrameRunnerWorkItem> m_Items = new();
    private readonly object m_Lock = new();

    internal StageFrameProvider(Stage stage) { m_Stage = stage; }

    public int RegisteredCount
    {
        get { lock (m_Lock) return m_Items.Count; }
    }

    public override long GetFrameCount() => m_Stage.Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (m_Lock) m_Items.Add(callback);
    }

    internal void Tick()
    {
        IFrameRunnerWorkItem[] batch;
        lock (m_Lock)
        {
            if (m_Items.Count == 0) return;
            batch = m_Items.ToArray();
        }
        long frame = GetFrameCount();
        foreach (var item in batch)
        {
            bool keep;
            try { keep = item.MoveNext(frame); }
            catch (Exception e)
            {
                EngineLog.Exception(e, "a per-frame stream");
                keep = false;
            }
            if (!keep) lock (m_Lock) m_Items.Remove(item);
        }
    }
}
