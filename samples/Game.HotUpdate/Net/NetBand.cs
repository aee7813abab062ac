using System.Numerics;
using LaunchShell.Engine;

namespace Game.HotUpdate.Net;

/// <summary>The network band of the first screen: three left-aligned lines from 520 to 710 reference pixels below the top.</summary>
public static class NetBand
{
    public const float Top = -520;
    public const float LineHeight = 65;
    public const int FontSize = 40;

    /// <summary>Adds the band and its client under the canvas; call between the stage's build brackets.</summary>
    public static NetClient Build(SceneObject canvas)
    {
        var band = new SceneObject(canvas.Stage, "Network", rectTransform: true);
        band.SetParent(canvas, keepWorldPosition: false);
        band.RectTransform!.StretchFull();
        var client = band.AddBehaviour<NetClient>();
        client.StatusLine = Line(band, "Status", 0);
        client.HeartBeatLine = Line(band, "Heart-beat", 1);
        client.PacketLine = Line(band, "Latest packet", 2);
        return client;
    }

    private static Text Line(SceneObject band, string name, int index)
    {
        var line = new SceneObject(band.Stage, name, rectTransform: true);
        line.SetParent(band, keepWorldPosition: false);
        var rect = line.RectTransform!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, Top - index * LineHeight);
        // 60 reference pixels of margin on each side.
        rect.SizeDelta = new Vector2(-120, LineHeight - 5);
        var text = line.AddBehaviour<Text>();
        text.FontSize = FontSize;
        text.Alignment = TextAlignment.MiddleLeft;
        text.Color = new Color(0.85f, 0.95f, 0.9f);
        text.RaycastTarget = false;
        return text;
    }
}
