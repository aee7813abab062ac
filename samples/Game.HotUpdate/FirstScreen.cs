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
        var canvas = new SceneObject(stage, "Game Canvas", rectTransform: true);
        canvas.RectTransform!.StretchFull();
        canvas.AddBehaviour<Canvas>().SortingOrder = SortingOrder;
        var scaler = canvas.AddBehaviour<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        canvas.AddBehaviour<GraphicRaycaster>();

        var background = Child(canvas, "Background");
        background.RectTransform!.StretchFull();
        var fill = background.AddBehaviour<RawImage>();
        fill.Color = new Color(0.08f, 0.22f, 0.16f);
        fill.RaycastTarget = false;

        var title = Child(canvas, "Title");
        var rect = title.RectTransform!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        var titleTuning = Tuning.TextOf("title");
        rect.AnchoredPosition = new Vector2(0, titleTuning?.OffsetY ?? -360);
        rect.SizeDelta = new Vector2(0, 200);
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
        var child = new SceneObject(parent.Stage, name, rectTransform: true);
        child.SetParent(parent, keepWorldPosition: false);
        return child;
    }
}
