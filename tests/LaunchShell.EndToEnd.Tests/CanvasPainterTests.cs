/*
 * Checks that CanvasPainter warns once for each graphic type it cannot draw, however many items or
 * paints involve that type. The test feeds hand-made draw items straight to the painter and
 * compares the whole captured log, which works because the constructor redirects the process-wide
 * sink and Dispose restores it.
 */
using LaunchShell.Desktop;
using LaunchShell.Engine;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>A graphic the window does not know how to draw; drawing it touches no native call.</summary>
public sealed class Sparkle : Graphic { }

public sealed class OtherSparkle : Graphic { }

public sealed class CanvasPainterTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock());
    private readonly List<string> m_Log = new();
    private readonly Action<EngineLogLevel, string> m_OldSink = EngineLog.Sink;

    public CanvasPainterTests() => EngineLog.Sink = (level, text) => m_Log.Add($"[{level}] {text}");

    public void Dispose()
    {
        // The stage goes first, while the sink still points at this test's list, so teardown
        // messages do not reach the restored sink.
        m_Stage.Dispose();
        EngineLog.Sink = m_OldSink;
    }

    private UiDrawItem Item<T>(string name) where T : Graphic, new()
    {
        var obj = new SceneObject(m_Stage, name, uiRect: true);
        return new UiDrawItem(obj.AddBehaviour<T>(), new ScreenRect(0, 0, 10, 10), obj.AddBehaviour<Canvas>(), 1f);
    }

    [Fact]
    public void AGraphicKindTheWindowCannotDrawIsLoggedOncePerKind()
    {
        using var fonts = new FontBook();
        using var textures = new TextureUploads();
        var painter = new CanvasPainter(fonts, textures);
        // Drops whatever setup logged, since the final comparison is exact.
        m_Log.Clear();
        var items = new[] { Item<Sparkle>("first"), Item<Sparkle>("second"), Item<OtherSparkle>("third") };

        painter.Paint(items);
        // The second pass must add nothing, which shows that the painter remembers reported kinds
        // between calls.
        painter.Paint(items);

        Assert.Equal(new[]
        {
            "[Warning] The window cannot draw graphics of kind 'LaunchShell.EndToEnd.Tests.Sparkle' (first on 'first'); they are left out.",
            "[Warning] The window cannot draw graphics of kind 'LaunchShell.EndToEnd.Tests.OtherSparkle' (first on 'third'); they are left out.",
        }, m_Log);
    }
}
