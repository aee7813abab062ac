/*
 * Checks that lines written through IGameLog reach the framework logger with their head in
 * brackets, and that NativeIOS.OpenSettings writes one engine line and nothing else. The two go to
 * separate static sinks: Logger.Sink, captured for the whole class, and EngineLog.Sink, swapped
 * inside a single test. Both have to be put back, or later tests would write into this class's
 * lists.
 */
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Launch;

namespace LaunchShell.Tests.Launch.Helpers;

/// <summary>Head-prefixed log lines and the iOS-only settings operation.</summary>
public sealed class GameLogTests : IDisposable
{
    private readonly CaptureLogSink m_Log = new();

    /// <summary>
    /// Counts reads of LogHead, so the tests can tell that the head is fetched once for each line,
    /// and not at all when the format is rejected.
    /// </summary>
    private sealed class Named(string head) : IGameLog
    {
        public int HeadReads { get; private set; }

        public string LogHead
        {
            get { HeadReads++; return head; }
        }
    }

    public GameLogTests() => Logger.Sink = m_Log;

    public void Dispose() => Logger.ResetSink();

    [Fact]
    public void LinesCarryTheHeadInBrackets()
    {
        var login = new Named("Login");

        login.Info("connected");
        // Without arguments the text is not used as a format, so "{0}" comes out unchanged instead
        // of raising a format error.
        login.Error("lost {0} as it is");
        login.Info("retry {0}", 3);
        // The format specifier is honoured: 255 in four hexadecimal digits is 00FF.
        login.Error("code {0:X4}", 255);
        login.Info("nothing {0}", (string?)null);

        Assert.Equal(
            [
                new LogEntry(LogLevel.Info, "[Login] connected"),
                new LogEntry(LogLevel.Error, "[Login] lost {0} as it is"),
                new LogEntry(LogLevel.Info, "[Login] retry 3"),
                new LogEntry(LogLevel.Error, "[Login] code 00FF"),
                new LogEntry(LogLevel.Info, "[Login] nothing "),
            ],
            m_Log.Entries);
        Assert.Equal(5, login.HeadReads);
    }

    [Fact]
    public void FormattedFormsNeedAText()
    {
        var login = new Named("Login");

        Assert.Equal("Format is invalid.", Assert.Throws<FrameworkException>(() => login.Info<int>(null!, 1)).Message);
        Assert.Equal("Format is invalid.", Assert.Throws<FrameworkException>(() => login.Error<int>(null!, 1)).Message);
        Assert.Empty(m_Log.Entries);
        Assert.Equal(0, login.HeadReads);
    }

    [Fact]
    public void OpenSettingsOnlySaysItIsForIos()
    {
        var lines = new List<(EngineLogLevel, string)>();
        var previous = EngineLog.Sink;
        EngineLog.Sink = (level, text) => lines.Add((level, text));
        try
        {
            NativeIOS.OpenSettings();
        }
        finally
        {
            // Restored in the finally block, so that a throwing call does not leave the static
            // sink pointing at this test's list.
            EngineLog.Sink = previous;
        }

        Assert.Equal([(EngineLogLevel.Info, "This function is only available on iOS.")], lines);
        Assert.Empty(m_Log.Entries);
    }
}
