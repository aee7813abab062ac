using System.Numerics;
using LaunchShell.Engine;

namespace LaunchShell.Services.Dialogs;

/// <summary>Which button of a two-button dialog was chosen.</summary>
public enum DialogAnswer { Confirm, Cancel }

/// <summary>
/// Stand-in for the phone's two-button confirmation dialog: a modal panel drawn over everything, answered
/// with the mouse, Enter (confirm) or Escape (cancel). Headless runs and tests queue answers in
/// <see cref="ScriptedAnswers"/>; a queued answer is applied on the frame after the dialog opens.
/// Both actions always run on the main thread.
/// </summary>
public static class NativeDialog
{
    /// <summary>Answers to give, in order, to the next dialogs opened.</summary>
    public static Queue<DialogAnswer> ScriptedAnswers { get; } = new();

    /// <summary>The dialog currently open, if any.</summary>
    public static DialogPanel? Current { get; private set; }

    /// <summary>Every dialog opened, as "title|message|confirm|cancel", for tests.</summary>
    public static List<string> History { get; } = new();

    /// <summary>
    /// Shows a dialog, or queues it behind the one open now: each opener gets exactly one of its actions, in
    /// the order the dialogs were opened.
    /// </summary>
    public static void Open(string title, string message, string confirmText, string cancelText, Action onConfirm, Action onCancel)
    {
        ArgumentNullException.ThrowIfNull(onConfirm);
        ArgumentNullException.ThrowIfNull(onCancel);
        History.Add($"{title}|{message}|{confirmText}|{cancelText}");
        var request = new Request(title, message, confirmText, cancelText, onConfirm, onCancel);
        if (Current.IsPresent())
        {
            EngineLog.Info($"Dialog '{title}' waits for '{Current!.Title}' to be answered.");
            s_Waiting.Enqueue(request);
            return;
        }
        Show(request);
    }

    public static void Reset()
    {
        ScriptedAnswers.Clear();
        History.Clear();
        s_Waiting.Clear();
        Current = null;
    }

    internal static void Closed(DialogPanel panel)
    {
        if (Current != panel) return;
        Current = null;
        if (s_Waiting.Count > 0) Show(s_Waiting.Dequeue());
    }

    private static readonly Queue<Request> s_Waiting = new();

    private static void Show(Request r)
    {
        EngineLog.Info($"Dialog '{r.Title}' opened.");
        Current = DialogPanel.Create(Stage.Current, r.Title, r.Message, r.ConfirmText, r.CancelText, r.OnConfirm, r.OnCancel,
            ScriptedAnswers.Count > 0 ? ScriptedAnswers.Dequeue() : null);
    }

    private sealed record Request(string Title, string Message, string ConfirmText, string CancelText, Action OnConfirm, Action OnCancel);
}

/// <summary>The drawn dialog: shade, panel, title, message and two buttons.</summary>
public sealed class DialogPanel : Behaviour
{
    private Action m_OnConfirm = () => { };
    private Action m_OnCancel = () => { };
    private DialogAnswer? m_Scripted;
    private UiRect? m_ConfirmButton, m_CancelButton;
    private bool m_Closed;

    public string Title { get; private set; } = string.Empty;

    internal static DialogPanel Create(Stage stage, string title, string message, string confirmText, string cancelText,
        Action onConfirm, Action onCancel, DialogAnswer? scripted)
    {
        var root = new SceneObject(stage, "NativeDialog", uiRect: true);
        root.AddBehaviour<Canvas>().SortingOrder = 32000;
        root.AddBehaviour<PointerHits>();

        var shade = Child(stage, root, "Shade");
        shade.UiRect!.StretchFull();
        shade.AddBehaviour<FlatImage>().Color = new Color(0, 0, 0, 0.6f);

        // Rows of fixed pixel heights, so a title of two lines and a message of five fit in a window of any shape;
        // the panel is centred and takes the window's width.
        var panel = Child(stage, root, "Panel");
        var pr = panel.UiRect!;
        pr.AnchorLow = new Vector2(0.08f, 0.5f);
        pr.AnchorHigh = new Vector2(0.92f, 0.5f);
        pr.OffsetLow = new Vector2(0, -PanelHeight / 2);
        pr.OffsetHigh = new Vector2(0, PanelHeight / 2);
        panel.AddBehaviour<FlatImage>().Color = new Color(0.95f, 0.95f, 0.97f);

        var titleRect = Label(stage, panel, "Title", title, new Vector2(0.05f, 1), new Vector2(0.95f, 1), 34, new Color(0.1f, 0.1f, 0.15f));
        titleRect.OffsetLow = new Vector2(0, -TitleBottom);
        titleRect.OffsetHigh = new Vector2(0, -Padding);
        var messageRect = Label(stage, panel, "Message", message, new Vector2(0.05f, 0), new Vector2(0.95f, 1), 26, new Color(0.2f, 0.2f, 0.25f));
        messageRect.OffsetLow = new Vector2(0, ButtonTop + Padding);
        messageRect.OffsetHigh = new Vector2(0, -TitleBottom - Padding);

        var dialog = root.AddBehaviour<DialogPanel>();
        dialog.Title = title;
        dialog.m_OnConfirm = onConfirm;
        dialog.m_OnCancel = onCancel;
        dialog.m_Scripted = scripted;
        dialog.m_CancelButton = Button(stage, panel, "CancelButton", cancelText, new Vector2(0.05f, 0), new Vector2(0.47f, 0), new Color(0.75f, 0.75f, 0.8f));
        dialog.m_ConfirmButton = Button(stage, panel, "ConfirmButton", confirmText, new Vector2(0.53f, 0), new Vector2(0.95f, 0), new Color(0.2f, 0.55f, 0.95f));
        return dialog;
    }

    // Pixels: the panel, the title's row from the panel's top, the buttons' row from its bottom.
    private const float PanelHeight = 380;
    private const float Padding = 12;
    private const float TitleBottom = 100;
    private const float ButtonTop = 84;

    /// <summary>Chooses a button as the user would.</summary>
    public void Answer(DialogAnswer answer)
    {
        if (m_Closed) return;
        Close();
        EngineLog.Info($"Dialog '{Title}' answered: {answer}.");
        if (answer == DialogAnswer.Confirm) m_OnConfirm(); else m_OnCancel();
    }

    internal void Close()
    {
        if (m_Closed) return;
        m_Closed = true;
        NativeDialog.Closed(this);
        SceneObject.Destroy(Owner);
    }

    protected override void OnFrame()
    {
        if (m_Closed) return;
        if (m_Scripted is { } scripted) { Answer(scripted); return; }
        var input = Owner.Stage.Input;
        if (input.IsKeyPressed(Key.Enter)) { Answer(DialogAnswer.Confirm); return; }
        if (input.IsKeyPressed(Key.Escape)) { Answer(DialogAnswer.Cancel); return; }
        if (input.IsButtonPressed(MouseButton.Left))
        {
            var hit = UiLayout.HitTest(Owner.Stage, input.MousePosition)?.Owner.UiRect;
            if (hit == m_ConfirmButton) Answer(DialogAnswer.Confirm);
            else if (hit == m_CancelButton) Answer(DialogAnswer.Cancel);
        }
    }

    private static SceneObject Child(Stage stage, SceneObject parent, string name)
    {
        var o = new SceneObject(stage, name, uiRect: true);
        o.SetParent(parent, false);
        return o;
    }

    private static UiRect Label(Stage stage, SceneObject parent, string name, string value, Vector2 min, Vector2 max, int size, Color color)
    {
        var o = Child(stage, parent, name);
        Place(o.UiRect!, min, max);
        var t = o.AddBehaviour<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.RaycastTarget = false; // clicks go to the button under the caption
        return o.UiRect!;
    }

    private static UiRect Button(Stage stage, SceneObject parent, string name, string caption, Vector2 min, Vector2 max, Color color)
    {
        var o = Child(stage, parent, name);
        Place(o.UiRect!, min, max);
        o.UiRect!.OffsetLow = new Vector2(0, Padding + 4);
        o.UiRect!.OffsetHigh = new Vector2(0, ButtonTop - 4);
        o.AddBehaviour<FlatImage>().Color = color;
        Label(stage, o, "Caption", caption, Vector2.Zero, Vector2.One, 28, Color.White);
        return o.UiRect!;
    }

    private static void Place(UiRect r, Vector2 min, Vector2 max)
    {
        r.AnchorLow = min;
        r.AnchorHigh = max;
        r.OffsetLow = Vector2.Zero;
        r.OffsetHigh = Vector2.Zero;
    }
}
