namespace LaunchShell.Framework.Resource;

/// <summary>
/// Writes read-write list snapshots on a worker, one at a time and in the order they were taken; a snapshot
/// not yet written is replaced by a newer one. The main thread never waits for the disk.
/// </summary>
internal sealed class ReadWriteListSaver
{
    private readonly object m_Lock = new();
    private ReadWriteList? m_Next;
    private string m_Path = string.Empty;
    private Action<Exception>? m_Failed;
    private bool m_Writing;

    public void Save(ReadWriteList snapshot, string path, Action<Exception> failed)
    {
        lock (m_Lock)
        {
            m_Next = snapshot;
            m_Path = path;
            m_Failed = failed;
            if (m_Writing) return;
            m_Writing = true;
        }
        Task.Run(WriteLoop);
    }

    /// <summary>Waits until every snapshot taken so far is on disk; false when <paramref name="timeout"/> passed first.</summary>
    public bool WaitUntilWritten(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (m_Lock)
        {
            while (m_Writing)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(m_Lock, (int)left)) return !m_Writing;
            }
            return true;
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            ReadWriteList list;
            string path;
            Action<Exception>? failed;
            lock (m_Lock)
            {
                if (m_Next is null)
                {
                    m_Writing = false;
                    Monitor.PulseAll(m_Lock);
                    return;
                }
                (list, path, failed) = (m_Next, m_Path, m_Failed);
                m_Next = null;
            }
            try { list.Save(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed?.Invoke(e); }
        }
    }
}
