/*
 * Checks that the static EngineLog sends strings and character spans to the sinks set last.
 * SetSinks installs one sink for each form, and assigning Sink then takes over both.
 */
using LaunchShell.Engine;

namespace LaunchShell.Engine.Tests;

public sealed class EngineLogTests : IDisposable
{
    private readonly Action<EngineLogLevel, string> m_OldSink = EngineLog.Sink;

    /// <summary>
    /// The sink is shared by the whole process, so it must be restored for later tests.
    /// </summary>
    public void Dispose() => EngineLog.Sink = m_OldSink;

    [Fact]
    public void LinesFromCharactersReachWhicheverSinkWasSetLast()
    {
        var strings = new List<string>();
        var characters = new List<string>();
        // The "chars:" prefix shows which sink received a line.
        EngineLog.SetSinks((_, text) => strings.Add(text), (_, text) => characters.Add("chars:" + text.ToString()));
        EngineLog.Write(EngineLogLevel.Info, "one".AsSpan());
        EngineLog.Info("two");
        Assert.Equal(["chars:one"], characters);
        Assert.Equal(["two"], strings);

        // A sink set afterwards (a test capturing the log) gets every line, also those given as characters.
        var captured = new List<(EngineLogLevel, string)>();
        EngineLog.Sink = (level, text) => captured.Add((level, text));
        EngineLog.Write(EngineLogLevel.Warning, "three".AsSpan());
        EngineLog.Error("four");
        Assert.Equal([(EngineLogLevel.Warning, "three"), (EngineLogLevel.Error, "four")], captured);
        // Still one entry: the earlier character sink no longer gets lines.
        Assert.Single(characters);
    }
}
