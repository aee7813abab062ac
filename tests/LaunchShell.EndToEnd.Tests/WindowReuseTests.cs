using LaunchShell.Desktop;
using LaunchShell.Engine;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>The one window of the test host, kept open between backends that tests open on threads of their own.</summary>
public sealed class WindowReuseTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-reuse-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    /// <summary>Opens a backend, draws a window-filling red picture and reads back the centre of the screenshot.</summary>
    private (byte, byte, byte) DrawRed(string name)
    {
        using var stage = new Stage(new ManualClock(), DesktopBackend.Open("reuse test"));
        var canvas = new SceneObject(stage, "Canvas", uiRect: true);
        canvas.AddBehaviour<Canvas>();
        var image = new SceneObject(stage, "Image", uiRect: true);
        image.Transform.SetParent(canvas.Transform, keepWorldPosition: false);
        image.UiRect!.StretchFull();
        image.AddBehaviour<FlatImage>().Color = new Color(0.8f, 0.1f, 0.1f, 1f);
        var backend = (DesktopBackend)stage.Backend;
        var path = Path.Combine(m_Dir, name + ".png");
        backend.RequestScreenshot(path, 1);
        stage.RunFrame();
        var pic = Picture.Load(path);
        return pic.At(pic.Width / 2, pic.Height / 2);
    }

    [WindowFact]
    public void AWindowKeptForTheNextBackendDrawsFromAnotherThread()
    {
        DisplayCheck.AssertReachable();
        (byte, byte, byte) first = default, second = default;

        // Test runners move tests between threads; the drawing context must follow the backend.
        var one = new Thread(() => first = DrawRed("first"));
        one.Start();
        one.Join();
        var two = new Thread(() => second = DrawRed("second"));
        two.Start();
        two.Join();

        (byte, byte, byte) red = (204, 26, 26);
        Assert.Equal((red, red), (first, second));
    }
}
