using System.Collections.Concurrent;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Download;

/// <summary>
/// Work finished on worker threads waits here until the owner's update drains it on the main thread,
/// so callbacks never run anywhere else. A throwing callback is logged and the rest still run.
/// </summary>
internal sealed class Inbox
{
    private readonly ConcurrentQueue<Action> m_Queue = new();
    private readonly string m_Owner;

    public Inbox(string owner) { m_Owner = owner; }

    public bool IsEmpty => m_Queue.IsEmpty;

    public void Post(Action action) => m_Queue.Enqueue(action);

    /// <summary>Runs what was queued before the call; what the callbacks queue waits for the next drain.</summary>
    public void Drain()
    {
        int n = m_Queue.Count;
        for (int i = 0; i < n && m_Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Logger.Error("{0} callback failed with exception '{1}'.", m_Owner, e); }
        }
    }
}
