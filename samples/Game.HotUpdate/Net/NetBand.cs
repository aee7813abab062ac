using System.Numerics;
using Game.HotUpdate.Tables;
using LaunchShell.Engine;

namespace Game.HotUpdate.Net;

/// <summary>
/// The network band of the first screen: three left-aligned lines from 520 to 710 reference pixels below the top;
/// size, colour and top come from the game's text tuning ("net") when the tables are loaded.
/// </summary>
public static class NetBand
{
    public const float Top = -520;
    public const float LineHeight = 65;
    public const int FontSize = 40;

    /// <summary>Adds the band and its client under the canvas; call between the stage's build brackets.</summary>
    public static NetClient Build(SceneObject canvas)
    {
        var band = new SceneObject(canvas.Stage, "Network", uiRect: true);
        band.SetParent(canvas, keepWorldPosition: false);
        band.UiRect!.StretchFull();
        var client = band.AddBehaviour<NetClient>();
        var tuning = Tuning.TextOf("net");
        var style = (Top: tuning?.OffsetY ?? Top, Size: tuning?.Size ?? FontSize, Color: Tuning.ColorOf(tuning?.Color, DefaultColor));
        client.StatusLine = Line(band, "Status", 0, style);
        client.HeartBeatLine = Line(band, "Heart-beat", 1, style);
        client.PacketLine = Line(band, "Latest packet", 2, style);
        return client;
    }

    private static readonly Color DefaultColor = new(0.85f, 0.95f, 0.9f);

    private static Text Line(SceneObject band, string name, int index, (float Top, int Size, Color Color) style)
    {
        var line = new SceneObject(band.Stage, name, uiRect: true);
        line.SetParent(band, keepWorldPosition: false);
        var rect = line.UiRect!;
        rect.AnchorLow = new Vector2(0, 1);
        rect.AnchorHigh = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchorOffset = new Vector2(0, style.Top - index * LineHeight);
        // 60 reference pixels of margin on each side.
        rect.ExtraSize = new Vector2(-120, LineHeight - 5);
        var text = line.AddBehaviour<Text>();
        text.FontSize = style.Size;
        text.Alignment = TextAlignment.MiddleLeft;
        text.Color = style.Color;
        text.RaycastTarget = false;
        return text;
    }
}
