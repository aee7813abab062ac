using System.Numerics;
using Game.HotUpdate.Tables;
using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;
using LaunchShell.Things.Runtime;

namespace Game.HotUpdate.Things;

/// <summary>
/// The living scene of the first screen: the band from 760 to 1560 reference pixels below the top, where things shown
/// through the shell's Thing component move by their logic, and a counts line below it.
/// </summary>
public static class ThingsBand
{
    public const float Top = -760;
    public const float Height = 800;
    public const float CountsY = -1620;
    public const string ActorGroup = "Actor";
    public const string EffectGroup = "Effect";
    public const string AssetFolder = "Assets/GameMain/Things/";

    /// <summary>Half the band at the reference width, in reference pixels.</summary>
    public static readonly Vector2 ReferenceHalfSize = new(540, Height / 2);

    /// <summary>
    /// Half the band as the window shows it, in reference pixels; thing positions are relative to its centre. A window
    /// narrower than 9:16 shows less than the reference width, so the things keep to what is on the screen.
    /// </summary>
    public static Vector2 HalfSize { get; private set; } = ReferenceHalfSize;

    private static Vector2 s_MeasuredFor;

    /// <summary>The shell's Thing component, once the band is built.</summary>
    public static ThingComponent? Component { get; private set; }

    /// <summary>Adds the band under the canvas; call between the stage's build brackets. Without a Thing component the band stays empty.</summary>
    public static SceneObject Build(SceneObject canvas)
    {
        HalfSize = ReferenceHalfSize;
        s_MeasuredFor = default;
        var band = new SceneObject(canvas.Stage, "Things", uiRect: true);
        band.SetParent(canvas, keepWorldPosition: false);
        var rect = band.UiRect!;
        rect.AnchorLow = new Vector2(0, 1);
        rect.AnchorHigh = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchorOffset = new Vector2(0, Top);
        rect.ExtraSize = new Vector2(0, Height);
        var counts = CountsLine(canvas);

        Component = ComponentRegistry.Get<ThingComponent>();
        if (Component is null || !Component.HasThingGroup(ActorGroup) || !Component.HasThingGroup(EffectGroup))
        {
            Logger.Warning("The first screen shows no things: the shell has no Thing component with the groups '{0}' and '{1}'.",
                ActorGroup, EffectGroup);
            counts.Value = "No things";
            return band;
        }
        // The groups' objects hang in the band, so the things below them are drawn there (the canvas draws what is under it).
        foreach (var group in Component.GetAllThingGroups())
            if (group.Helper is Behaviour helper) helper.Owner.SetParent(band, keepWorldPosition: false);
        var director = band.AddBehaviour<ThingDirector>();
        director.Counts = counts;
        return band;
    }

    /// <summary>Takes the band's width from the layout again once the screen's size has changed.</summary>
    public static void Measure(SceneObject band)
    {
        var screen = band.Stage.Screen.Size;
        if (screen == s_MeasuredFor) return;
        s_MeasuredFor = screen;
        float width = UiLayout.CanvasRectOf(band, screen).Width;
        HalfSize = new Vector2(MathF.Min(ReferenceHalfSize.X, width / 2), ReferenceHalfSize.Y);
    }

    private static Text CountsLine(SceneObject canvas)
    {
        var tuning = Tuning.TextOf("counts");
        var line = new SceneObject(canvas.Stage, "Thing Counts", uiRect: true);
        line.SetParent(canvas, keepWorldPosition: false);
        var rect = line.UiRect!;
        rect.AnchorLow = new Vector2(0, 1);
        rect.AnchorHigh = new Vector2(1, 1);
        rect.AnchorOffset = new Vector2(0, tuning?.OffsetY ?? CountsY);
        rect.ExtraSize = new Vector2(-120, 60);
        var text = line.AddBehaviour<Text>();
        text.FontSize = tuning?.Size ?? 40;
        text.Color = Tuning.ColorOf(tuning?.Color, new Color(0.85f, 0.91f, 0.86f));
        text.RaycastTarget = false;
        return text;
    }
}
