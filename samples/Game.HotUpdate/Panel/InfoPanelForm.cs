using LaunchShell.Engine;

namespace Game.HotUpdate.Panel;

/// <summary>The info panel's form template: a dimmed overlay, side masks for wide windows and a box of lines.</summary>
public static class InfoPanelForm
{
    public const string AssetName = "Game.HotUpdate/Panel/InfoPanel.template.json";

    // The root is stretched over its group by the form helper. "Mask/Area" keeps the 1080-unit reference column;
    // "Left" and "Right" grow outwards from its edges over whatever a wide window adds.
    private const string Document =
        """
        { "objects": [ { "name": "Info Panel", "rect": {},
          "components": [
            { "type": "LaunchShell.Engine.FlatImage", "fields": { "Color": "#00000080", "RaycastTarget": false } },
            { "type": "Game.HotUpdate.Panel.InfoPanelView", "fields": {
                "lines": { "component": "Info Panel/Box/Lines" },
                "mask": { "object": "Info Panel/Mask" } } } ],
          "children": [
            { "name": "Mask", "active": false, "rect": { "anchorLow": [0, 0], "anchorHigh": [1, 1], "extraSize": [0, 0] },
              "children": [ { "name": "Area", "rect": { "anchorLow": [0, 0], "anchorHigh": [1, 1], "extraSize": [0, 0] },
                "children": [
                  { "name": "Left", "rect": { "anchorLow": [0, 0], "anchorHigh": [0, 1], "pivot": [1, 0.5], "extraSize": [0, 0] },
                    "components": [ { "type": "LaunchShell.Engine.FlatImage", "fields": { "Color": "#000000", "RaycastTarget": false } } ] },
                  { "name": "Right", "rect": { "anchorLow": [1, 0], "anchorHigh": [1, 1], "pivot": [0, 0.5], "extraSize": [0, 0] },
                    "components": [ { "type": "LaunchShell.Engine.FlatImage", "fields": { "Color": "#000000", "RaycastTarget": false } } ] } ] } ] },
            { "name": "Box", "rect": { "extraSize": [840, 760] },
              "components": [ { "type": "LaunchShell.Engine.FlatImage", "fields": { "Color": "#234A3A" } } ],
              "children": [
                { "name": "Heading", "rect": { "anchorLow": [0, 1], "anchorHigh": [1, 1], "anchorOffset": [0, -90], "extraSize": [-80, 120] },
                  "components": [ { "type": "LaunchShell.Engine.Text", "fields": { "Value": "Info", "FontSize": 72, "Color": "#FFFFFF", "RaycastTarget": false } } ] },
                { "name": "Lines", "rect": { "anchorLow": [0, 0], "anchorHigh": [1, 1], "anchorOffset": [0, -20], "extraSize": [-100, -280] },
                  "components": [ { "type": "LaunchShell.Engine.Text", "fields": { "FontSize": 40, "Alignment": "UpperLeft", "Color": "#E6F2EC", "RaycastTarget": false } } ] },
                { "name": "Hint", "rect": { "anchorLow": [0, 0], "anchorHigh": [1, 0], "anchorOffset": [0, 70], "extraSize": [-80, 80] },
                  "components": [ { "type": "LaunchShell.Engine.Text", "fields": { "Value": "Press I or Info to close", "FontSize": 34, "Color": "#A8C8B8", "RaycastTarget": false } } ] } ] } ] } ] }
        """;

    /// <summary>A new template asset of the form; the stage's type lookup must know this assembly's types.</summary>
    public static Template Create(Stage stage)
        => new(SceneDocument.Parse(Document, AssetName), stage) { AssetPath = AssetName };
}
