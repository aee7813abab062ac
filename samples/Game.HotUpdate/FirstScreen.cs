using System.Numerics;
using Game.HotUpdate.Tables;
using LaunchShell.Engine;

namespace Game.HotUpdate;

/// <summary>The game's first screen: a full-window canvas with a background, the title, the network lines and the living Thing scene.</summary>
public static class FirstScreen
{
    /// <summary>Above the shell's own forms.</summary>
    public const int SortingOrder = 500;

    public static SceneObject Build(Stage stage)
    {
        stage.BeginBuild();
        var canvas = new SceneObject(stage, "Game Canvas", uiRect: true);
        canvas.UiRect!.StretchFull();
        canvas.AddBehaviour<Canvas>().SortingOrder = SortingOrder;
        var scaler = canvas.AddBehaviour<CanvasScaling>();
        scaler.ScaleRule = CanvasScaleRule.FitReferenceSize;
        scaler.ReferenceSize = new Vector2(1080, 1920);
        // The whole reference area stays on the screen in a window of any shape: its bands are laid out from the top.
        scaler.MatchMode = ScaleMatch.Expand;
        canvas.AddBehaviour<PointerHits>();

        var background = Child(canvas, "Background");
        background.UiRect!.StretchFull();
        var fill = background.AddBehaviour<FlatImage>();
        fill.Color = new Color(0.08f, 0.22f, 0.16f);
        fill.RaycastTarget = false;

        var title = Child(canvas, "Title");
        var rect = title.UiRect!;
        rect.AnchorLow = new Vector2(0, 1);
        rect.AnchorHigh = new Vector2(1, 1);
        var titleTuning = Tuning.TextOf("title");
        rect.AnchorOffset = new Vector2(0, titleTuning?.OffsetY ?? -360);
        rect.ExtraSize = new Vector2(0, 200);
        var text = title.AddBehaviour<Text>();
        text.Value = GameTitle.Text;
        text.FontSize = titleTuning?.Size ?? 96;
        text.Color = Tuning.ColorOf(titleTuning?.Color, Color.White);

        Things.ThingsBand.Build(canvas);
        Net.NetBand.Build(canvas);
        Panel.InfoPanel.AddTo(canvas);
        stage.EndBuild(canvas);
        return canvas;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(parent.Stage, name, uiRect: true);
        child.SetParent(parent, keepWorldPosition: false);
        return child;
    }
}
