using System.Numerics;
using Game.HotUpdate.Tables;
using LaunchShell.Engine;

namespace Game.HotUpdate.Things;

/// <summary>How a kind of thing looks and moves: from the game's thing-kind table, or the built-in values without it.</summary>
public sealed record ThingLook(string Kind, Color Color, float Size, float Speed, int Count)
{
    public static ThingLook Of(string kind, Color color, float size, float speed, int count)
    {
        var row = Tuning.ThingKindOf(kind);
        return row is null
            ? new ThingLook(kind, color, size, speed, count)
            : new ThingLook(kind, Tuning.ColorOf(row.Color, color), row.Size, row.Speed, row.Count);
    }

    /// <summary>Paints and sizes the thing's object.</summary>
    public void ApplyTo(SceneObject obj)
    {
        if (obj.GetBehaviour<FlatImage>() is { } image) image.Color = Color;
        if (obj.UiRect is { } rect) rect.ExtraSize = new Vector2(Size, Size);
    }
}
