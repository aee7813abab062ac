namespace LaunchShell.Framework.Logging;

/// <summary>Keeps every line in memory so tests can assert on what was logged. Safe across threads.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> m_Entries = new();

    /// <summary>Also passes lines on, e.g. to the engine log, when set.</summary>
    public ILogSink? Next { get; set; }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (m_Entries) return m_Entries.ToArray(); }
    }

    public void Write(LogLevel level, string text)
    {
        lock (m_Entries) m_Entries.Add(new LogEntry(level, text));
        Next?.Write(level, text);
    }

    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Text == text);

    /// <summary>Lines of the level whose text contains the fragment.</summary>
    public LogEntry[] Find(LogLevel level, string fragment)
        => Entries.Where(e => e.Level == level && e.Text.Contains(fragment, StringComparison.Ordinal)).ToArray();

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Clear()
    {
        lock (m_Entries) m_Entries.Clear();
    }
}

/// <summary>One captured log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);
