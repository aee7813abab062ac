/*
 * Builds a small scene in code instead of from a scene document: a camera, and a canvas holding a
 * background, two texts, a picture and a slider. Build creates the whole tree between BeginBuild
 * and EndBuild; Child makes each canvas element and Place sets its rectangle. Once frames run,
 * DemoSliderMotion moves the slider.
 */
using System.Numerics;
using LaunchShell.Engine;

namespace LaunchShell.App;

/// <summary>A small scene that shows the window works: background, title, picture and a moving slider.</summary>
public static class DemoScene
{
    public const string PicturePath = "Assets/Textures/DemoPicture.png";

    public static readonly Color BackgroundColor = Color.FromBytes(30, 60, 110);

    public static SceneObject Build(Stage stage)
    {
        stage.BeginBuild();
        var camera = new SceneObject(stage, "Main Camera");
        camera.AddBehaviour<Camera>().BackgroundColor = Color.Black;

        var root = new SceneObject(stage, "Demo Canvas", rectTransform: true);
        root.AddBehaviour<Canvas>();
        var scaler = root.AddBehaviour<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddBehaviour<GraphicRaycaster>();

        var background = Child(stage, root, "Background");
        background.RectTransform!.StretchFull();
        background.AddBehaviour<RawImage>().Color = BackgroundColor;

        var title = Child(stage, root, "Title");
        // Anchored across the top edge, so a width of 0 means as wide as the canvas. Centred 360
        // below the top and 200 high, it covers 260 to 460; the subtitle covers 470 to 570,
        // leaving a gap of 10.
        Place(title, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -360), new Vector2(0, 200));
        var titleText = title.AddBehaviour<Text>();
        titleText.Value = "LaunchShell";
        titleText.FontSize = 120;
        titleText.Color = Color.White;

        var subtitle = Child(stage, root, "Subtitle");
        Place(subtitle, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -520), new Vector2(0, 100));
        var subtitleText = subtitle.AddBehaviour<Text>();
        subtitleText.Value = "Starting · Запуск";
        subtitleText.FontSize = 56;
        subtitleText.Color = new Color(0.8f, 0.87f, 1f);

        var picture = Child(stage, root, "Picture");
        Place(picture, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 480));
        picture.AddBehaviour<RawImage>().Texture = LoadPicture(stage.Environment.DataPath);

        var slider = Child(stage, root, "Progress");
        Place(slider, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(840, 56));
        slider.AddBehaviour<Slider>();
        // Must share the object with the Slider, which it looks up there when it starts. The value
        // begins at the minimum at time 0 and goes to the maximum and back every π seconds.
        slider.AddBehaviour<DemoSliderMotion>();

        // The camera and the canvas have no parent, so both are passed; the other objects hang
        // under the canvas.
        stage.EndBuild(camera, root);
        EngineLog.Info("Demo scene built.");
        return root;
    }

    /// <summary>
    /// Null, after a warning, when the bytes do not decode or reading throws an IOException, as for
    /// a missing file.
    /// </summary>
    private static Texture? LoadPicture(string dataPath)
    {
        var path = Path.Combine(dataPath, PicturePath);
        try
        {
            var texture = Texture.Decode(File.ReadAllBytes(path), "DemoPicture");
            if (texture is null) EngineLog.Warning($"'{PicturePath}' is not an image; the picture stays plain.");
            else texture.AssetPath = PicturePath;
            return texture;
        }
        catch (IOException e)
        {
            EngineLog.Warning($"Cannot read '{PicturePath}': {e.Message}");
            return null;
        }
    }

    private static SceneObject Child(Stage stage, SceneObject parent, string name)
    {
        var o = new SceneObject(stage, name, rectTransform: true);
        o.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// The pivot is the centre, so position places the element's middle relative to its anchors.
    /// Needs an object made with a RectTransform, as Child does.
    /// </summary>
    private static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var r = o.RectTransform!;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
    }
}
