using LaunchShell.Engine;
using LaunchShell.Services.Dialogs;

namespace LaunchShell.Services.Tests;

public sealed class NativeDialogTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock());

    public NativeDialogTests() => NativeDialog.Reset();

    public void Dispose()
    {
        NativeDialog.Reset();
        m_Stage.Dispose();
    }

    public static TheoryData<DialogAnswer?, Key, string> Answers => new()
    {
        { DialogAnswer.Confirm, Key.None, "confirm" },
        { DialogAnswer.Cancel, Key.None, "cancel" },
        { null, Key.Enter, "confirm" },
        { null, Key.Escape, "cancel" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void OneActionRunsOnTheMainThreadAndTheDialogCloses(DialogAnswer? scripted, Key key, string expected)
    {
        var chosen = new List<string>();
        if (scripted is { } s) NativeDialog.ScriptedAnswers.Enqueue(s);
        NativeDialog.Open("Title", "Message", "Update", "Quit", () => chosen.Add("confirm"), () => chosen.Add("cancel"));
        Assert.Empty(chosen);
        if (key != Key.None) m_Stage.Input.Tap(key);
        m_Stage.RunFrames(3);
        Assert.Equal(new[] { expected }, chosen);
        Assert.Null(NativeDialog.Current);
        Assert.Equal("Title|Message|Update|Quit", Assert.Single(NativeDialog.History));
    }

    [Fact]
    public void WithoutAnAnswerTheDialogWaits()
    {
        bool any = false;
        NativeDialog.Open("T", "M", "Y", "N", () => any = true, () => any = true);
        m_Stage.RunFrames(30);
        Assert.False(any);
        Assert.NotNull(NativeDialog.Current);
    }

    [Theory]
    [InlineData("ConfirmButton", "confirm")]
    [InlineData("CancelButton", "cancel")]
    [InlineData("Title", null)]
    public void AClickOnAButtonOrItsCaptionChoosesIt(string target, string? expected)
    {
        var chosen = new List<string>();
        NativeDialog.Open("Title", "Message", "Update", "Quit", () => chosen.Add("confirm"), () => chosen.Add("cancel"));
        var panel = NativeDialog.Current!.Owner.FindChild("Panel")!;
        var rect = UiLayout.ScreenRectOf(panel.FindChild(target)!, m_Stage.Screen.Size);
        m_Stage.Input.MousePosition = new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        m_Stage.Input.Tap(MouseButton.Left);
        m_Stage.RunFrames(2);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, chosen);
    }
}
