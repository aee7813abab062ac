using LaunchShell.Desktop;
using LaunchShell.Engine;
using Raylib_cs;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>The level the native library's messages get in the engine log.</summary>
public sealed class RaylibLogTests
{
    [Theory]
    [InlineData(TraceLogLevel.Error, "GLFW: Error: 65543 GLX: Failed to create context", EngineLogLevel.Error)]
    [InlineData(TraceLogLevel.Warning, "TEXTURE: Failed to load texture", EngineLogLevel.Warning)]
    [InlineData(TraceLogLevel.Warning, "FONT: Failed to load font file", EngineLogLevel.Warning)]
    // Met on every change of the window's scale, and the glyph is drawn all the same.
    [InlineData(TraceLogLevel.Warning, "FONT: Character [0x00000134] size is bigger than expected font size", EngineLogLevel.Debug)]
    [InlineData(TraceLogLevel.Info, "TEXTURE: Loaded", EngineLogLevel.Debug)]
    public void NativeMessagesKeepTheirLevelExceptTheTallGlyphNote(TraceLogLevel level, string message, EngineLogLevel expected)
        => Assert.Equal(expected, RaylibLog.LevelOf((int)level, message));
}
