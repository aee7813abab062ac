/*
 * Replaces the process-wide EngineLog.Sink with one that records lines, and puts the earlier sink
 * back on Dispose, so overlapping captures must be disposed in reverse order.
 */
using LaunchShell.Engine;

namespace LaunchShell.Resource.Tests;

/// <summary>Collects engine log lines for the length of a test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<EngineLogLevel, string> m_Previous;
    private readonly object m_Lock = new();
    private readonly List<(EngineLogLevel Level, string Text)> m_Lines = new();

    public LogCapture()
    {
        m_Previous = EngineLog.Sink;
        EngineLog.Sink = (level, text) => { lock (m_Lock) m_Lines.Add((level, text)); };
    }

    public IReadOnlyList<(EngineLogLevel Level, string Text)> Lines
    {
        // Returns a copy taken under the lock, so callers can enumerate it while other threads
        // still log.
        get { lock (m_Lock) return m_Lines.ToArray(); }
    }

    public bool Has(EngineLogLevel level, string fragment) => Lines.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => EngineLog.Sink = m_Previous;
}
