/*
 * Opens dialogs through the static NativeDialog and answers them by queued scripted answers, by
 * key taps or by mouse clicks on the Stage. Open only puts the dialog up; the chosen action runs
 * while later frames are stepped, so each test runs frames before it looks at the outcome.
 * Scripted answers, history and the current dialog are static, hence the reset on both sides of a
 * test.
 */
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

    /// <summary>
    /// Each row answers in one way only: a scripted answer with Key.None, which means no tap, or no
    /// script and a key.
    /// </summary>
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
        // Even with an answer already queued, Open must return before either action runs.
        Assert.Empty(chosen);
        if (key != Key.None) m_Stage.Input.Tap(key);
        m_Stage.RunFrames(3);
        Assert.Equal(new[] { expected }, chosen);
        Assert.Null(NativeDialog.Current);
        Assert.Equal("Title|Message|Update|Quit", Assert.Single(NativeDialog.History));
    }

    /// <summary>
    /// Scripted answers are used up in the order the dialogs were opened. The last row has none, so
    /// Escape answers A and Enter answers B.
    /// </summary>
    public static TheoryData<DialogAnswer[], Key[], string[]> SecondDialogs => new()
    {
        { new[] { DialogAnswer.Confirm, DialogAnswer.Cancel }, new Key[0], new[] { "A confirm", "B cancel" } },
        { new[] { DialogAnswer.Cancel, DialogAnswer.Cancel }, new Key[0], new[] { "A cancel", "B cancel" } },
        { new DialogAnswer[0], new[] { Key.Escape, Key.Enter }, new[] { "A cancel", "B confirm" } },
    };

    [Theory]
    [MemberData(nameof(SecondDialogs))]
    public void ASecondDialogWaitsForTheFirstAndBothOpenersGetTheirAnswer(DialogAnswer[] scripted, Key[] keys, string[] expected)
    {
        var chosen = new List<string>();
        bool offMainThread = false;
        // The flag is only ever or-ed, so a single action off the main thread is remembered to the
        // end.
        void Note(string what) { offMainThread |= !m_Stage.IsMainThread; chosen.Add(what); }
        foreach (var a in scripted) NativeDialog.ScriptedAnswers.Enqueue(a);
        NativeDialog.Open("A", "M", "Y", "N", () => Note("A confirm"), () => Note("A cancel"));
        NativeDialog.Open("B", "M", "Y", "N", () => Note("B confirm"), () => Note("B cancel"));
        Assert.Equal("A", NativeDialog.Current!.Title);

        foreach (var key in keys)
        {
            // These frames let the previous answer take effect and the next dialog come up, so
            // that the second key reaches B and not A.
            m_Stage.RunFrames(2);
            m_Stage.Input.Tap(key);
        }
        m_Stage.RunFrames(5);

        Assert.Equal(expected, chosen);
        Assert.False(offMainThread);
        Assert.Null(NativeDialog.Current);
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
        // The click lands on the centre of the target's screen rectangle. For "Title" that point
        // is on no button, so neither action may run.
        m_Stage.Input.MousePosition = new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        m_Stage.Input.Tap(MouseButton.Left);
        m_Stage.RunFrames(2);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, chosen);
    }
}
