using System.Diagnostics;
using System.Numerics;
using LaunchShell.Engine;
using Raylib_cs;
using EngineMouse = LaunchShell.Engine.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace LaunchShell.Desktop;

/// <summary>
/// Draws the stage's canvases (placed by <see cref="UiLayout"/>) in a desktop window and feeds the stage the
/// window's keyboard, mouse and size. Mouse positions are screen pixels from the top-left corner (Y down).
/// There is one window per process.
/// </summary>
public sealed class DesktopBackend : IBackend
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static bool s_Open;
    private static bool s_WindowAlive;
    private static readonly TimeSpan s_ResizeLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Keeps the native window open when a backend is disposed and hands it to the next <see cref="Open"/>.
    /// Test hosts that open many windows set it: creating a window again after closing one can crash the
    /// native layer under a virtual display.
    /// </summary>
    public static bool ReuseWindow { get; set; }

    private readonly FontBook m_Fonts;
    private readonly TextureUploads m_Textures = new();
    private readonly CanvasPainter m_Painter;
    private readonly DesktopAudio m_Audio;
    private string? m_ScreenshotPath;
    private long m_ScreenshotFrame;
    private bool m_Disposed;

    private DesktopBackend(FontBook fonts)
    {
        m_Fonts = fonts;
        m_Painter = new CanvasPainter(m_Fonts, m_Textures);
        m_Audio = new DesktopAudio();
    }

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when there is no display to open it on.</summary>
    public static DesktopBackend Open(string title, int width = DefaultWidth, int height = DefaultHeight) =>
        Open(title, width, height, () => new FontBook());

    /// <summary>Opens the window with fonts of the caller's choosing (tests point it at font files of their own).</summary>
    internal static DesktopBackend Open(string title, int width, int height, Func<FontBook> fonts)
    {
        if (s_Open) throw new InvalidOperationException("A window is already open.");
        // Held until the window has a connection of its own, so the display cannot reset in between.
        using (var display = DisplayProbe.Hold(out var reason))
        {
            if (reason.Length > 0) throw new DisplayUnavailableException($"Cannot open a window: {reason}.");
            if (s_WindowAlive) Reopen(title, width, height);
            else Create(title, width, height);
        }
        s_Open = true;
        // Escape belongs to the game (dialogs cancel with it), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        EngineLog.Info($"Window opened ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}).");
        return new DesktopBackend(fonts());
    }

    private static void Create(string title, int width, int height)
    {
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        RaylibLog.WindowStarting = true;
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            RaylibLog.WindowStarting = false;
        }
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException("Cannot open a window: the display gave no drawing context.");
        s_WindowAlive = true;
    }

    private static void Reopen(string title, int width, int height)
    {
        GlContext.Acquire();
        Raylib.SetWindowTitle(title);
        if (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height) return;
        Raylib.SetWindowSize(width, height);
        // The drawing surface follows the window only once the window system's resize event has been handled; a
        // picture taken before that is read from a surface of the old size (black where it does not reach).
        // The render size changes when that event is handled, which presented frames give it the chance to be.
        var watch = Stopwatch.StartNew();
        int settled = 0;
        while (settled < 2 && watch.Elapsed < s_ResizeLimit)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            if (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height) settled++;
        }
        if (settled < 2)
            EngineLog.Warning($"The window did not take the size {width}x{height} within {s_ResizeLimit.TotalSeconds} s; it is {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}.");
    }

    public bool CloseRequested { get; private set; }

    /// <summary>Whether sound reaches a device; false means every audio source is silent.</summary>
    public bool AudioAvailable => m_Audio.IsReady;

    /// <summary>The absolute path of the last screenshot written, or null.</summary>
    public string? SavedScreenshot { get; private set; }

    /// <summary>True while a requested screenshot has not been written yet.</summary>
    public bool ScreenshotPending => m_ScreenshotPath is not null;

    /// <summary>Saves a PNG of the given frame (as drawn) to the path; relative paths are taken from the current folder.</summary>
    public void RequestScreenshot(string path, long frame)
    {
        m_ScreenshotPath = Path.GetFullPath(path);
        m_ScreenshotFrame = frame;
    }

    /// <summary>
    /// Asks the window system for a new window size, as a user dragging the window's edge would; the stage's screen
    /// follows in the frame the window has it, usually one or two frames later.
    /// </summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Raylib.SetWindowSize(width, height);
    }

    public void BeginFrame(Stage stage)
    {
        CloseRequested |= Raylib.WindowShouldClose();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        stage.Screen.Width = w;
        stage.Screen.Height = h;
        var input = stage.Input;
        foreach (var (key, code) in KeyMap.Pairs) input.SetRaw(key, Raylib.IsKeyDown(code));
        input.SetRaw(EngineMouse.Left, Raylib.IsMouseButtonDown(RlMouse.Left));
        input.SetRaw(EngineMouse.Right, Raylib.IsMouseButtonDown(RlMouse.Right));
        input.SetRaw(EngineMouse.Middle, Raylib.IsMouseButtonDown(RlMouse.Middle));
        input.MousePosition = Raylib.GetMousePosition();
    }

    public void Draw(Stage stage)
    {
        m_Textures.Sweep();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var items = UiLayout.DrawList(stage, new Vector2(w, h));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(CanvasPainter.ToRl(BackgroundOf(stage)));
        m_Painter.PaintVideos(stage, w, h);
        m_Painter.Paint(items);
        if (m_ScreenshotPath is not null && stage.Time.FrameCount >= m_ScreenshotFrame) SaveScreenshot(stage.Time.FrameCount);
        Raylib.EndDrawing();
        m_Fonts.Trim();
        m_Audio.Update(stage);
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Audio.Dispose();
        m_Fonts.Dispose();
        m_Textures.Dispose();
        if (!ReuseWindow)
        {
            Raylib.CloseWindow();
            s_WindowAlive = false;
        }
        else
        {
            // The next backend may be opened on another thread.
            GlContext.Release();
        }
        s_Open = false;
    }

    private void SaveScreenshot(long frame)
    {
        var path = m_ScreenshotPath!;
        m_ScreenshotPath = null;
        // Flush the batched drawing so the read-back sees the whole frame before the buffers swap.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (Raylib.ExportImage(image, path))
            {
                SavedScreenshot = path;
                EngineLog.Info($"Screenshot of frame {frame} saved to '{path}'.");
            }
            else
            {
                EngineLog.Error($"Screenshot of frame {frame} could not be written to '{path}'.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Screenshot of frame {frame} could not be written to '{path}': {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Engine.Color BackgroundOf(Stage stage)
    {
        if (stage.MainCamera is { } main) return main.BackgroundColor;
        Camera? best = null;
        foreach (var obj in stage.Objects)
        {
            if (!obj.ActiveInHierarchy) continue;
            var cam = obj.GetBehaviour<Camera>();
            if (cam is { IsActiveAndEnabled: true } && (best is null || cam.Depth > best.Depth)) best = cam;
        }
        return best?.BackgroundColor ?? Engine.Color.Black;
    }
}
