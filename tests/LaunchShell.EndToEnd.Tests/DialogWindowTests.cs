using System.Text.Json;
using LaunchShell.Desktop;
using LaunchShell.Engine;
using LaunchShell.Services.Dialogs;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>The two-button dialog drawn in a window with the texts the app ships: title, message and buttons apart.</summary>
public sealed class DialogWindowTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-dialog-").FullName;

    public DialogWindowTests() => NativeDialog.Reset();

    public void Dispose()
    {
        NativeDialog.Reset();
        Directory.Delete(m_Dir, recursive: true);
    }

    [WindowTheory]
    [InlineData("UpdateResourceViaCarrierDataNetwork", 540, 960)]
    [InlineData("ForceUpdate", 540, 960)]
    [InlineData("UpdateResourceViaCarrierDataNetwork", 960, 540)]
    public void TheTitleTheMessageAndTheButtonsDoNotOverlap(string texts, int width, int height)
    {
        DisplayCheck.AssertReachable();
        var dictionary = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(
            Path.GetDirectoryName(AppProcess.AppPath)!, "Assets", "GameMain", "Localization", "BuiltinDictionary.json")))!;
        using var stage = new Stage(new ManualClock(), DesktopBackend.Open("dialog test", width, height, () => TestFonts.Book(wide: false)));
        // The texts' rectangles do not depend on the texts: drawn one at a time, each one's rows are its own.
        var title = InkRows(stage, dictionary[texts + ".Title"], string.Empty, dictionary, texts, out var buttonsTop);
        var message = InkRows(stage, string.Empty, dictionary[texts + ".Message"], dictionary, texts, out _);

        Assert.True(title.Count > 0 && message.Count > 0, $"title rows {title.Count}, message rows {message.Count}");
        Assert.True(title.Max() < message.Min(), $"the title reaches row {title.Max()}, the message starts at row {message.Min()}");
        Assert.True(message.Max() < buttonsTop, $"the message reaches row {message.Max()}, the buttons start at row {buttonsTop}");
    }

    /// <summary>The rows where the dialog's panel shows dark text, and the first row of its buttons.</summary>
    private List<int> InkRows(Stage stage, string title, string message, Dictionary<string, string> dictionary, string texts, out int buttonsTop)
    {
        NativeDialog.Open(title, message, dictionary[texts + ".UpdateButton"], dictionary[texts + ".QuitButton"], () => { }, () => { });
        var shot = Path.Combine(m_Dir, $"dialog-{stage.Time.FrameCount}.png");
        var backend = (DesktopBackend)stage.Backend;
        backend.RequestScreenshot(shot, stage.Time.FrameCount + 2);
        stage.RunFrames(3);
        Assert.Equal(shot, backend.SavedScreenshot);
        NativeDialog.Current!.Answer(DialogAnswer.Cancel);
        stage.RunFrames(1);

        var pic = Picture.Load(shot);
        // The panel is the light grey rectangle; the cancel button is the first mid grey below its top.
        (byte, byte, byte) panel = (242, 242, 247), cancel = (191, 191, 204);
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (int y = 0; y < pic.Height; y++)
            for (int x = 0; x < pic.Width; x++)
                if (Picture.Near(pic.At(x, y), panel, 3))
                {
                    left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                }
        Assert.True(right > left && bottom > top, "no dialog panel on the screen");
        buttonsTop = Enumerable.Range(top, bottom - top).First(y => Enumerable.Range(left, right - left).Count(x => Picture.Near(pic.At(x, y), cancel, 3)) > 20);
        // Above the buttons only dark text is drawn on the panel (the buttons' captions are white).
        var rows = new List<int>();
        for (int y = top; y < buttonsTop; y++)
        {
            int n = 0;
            for (int x = left; x <= right; x++)
                if (pic.At(x, y).R < 150) n++;
            if (n > 0) rows.Add(y);
        }
        return rows;
    }
}
