/*
 * Turns a list of placed graphics into window draw calls, going through it in order so that later
 * items cover earlier ones. Paint picks a routine by the graphic's type: images, text and sliders
 * are drawn here, while skeletons and videos go to a MediaPainter that shares the same texture
 * uploads. Rectangles arrive in screen pixels, and the item's scale is needed only where a size is
 * not already part of the rectangle, as with fonts.
 */
using System.Numerics;
using LaunchShell.Engine;
using Raylib_cs;
using EngineColor = LaunchShell.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace LaunchShell.Desktop;

/// <summary>Draws placed graphics with the window's 2D calls (origin top-left, Y down).</summary>
internal sealed class CanvasPainter(FontBook fonts, TextureUploads textures)
{
    private readonly MediaPainter m_Media = new(textures);
    private readonly HashSet<Type> m_Unknown = new();

    public void Paint(IReadOnlyList<UiDrawItem> items)
    {
        foreach (var e in items)
        {
            if (e.Rect.Width <= 0 || e.Rect.Height <= 0) continue;
            var dest = new Rectangle(e.Rect.X, e.Rect.Y, e.Rect.Width, e.Rect.Height);
            switch (e.Graphic)
            {
                case FlatImage image: PaintImage(image, dest); break;
                case Text text: PaintText(text, dest, e.Scale); break;
                case Slider slider: PaintSlider(slider, dest); break;
                case SkeletonView skeleton: m_Media.PaintSkeleton(skeleton, dest, e.Scale); break;
                default:
                    // Said once per kind, so a new widget kind that nothing draws is noticed without flooding the log.
                    if (m_Unknown.Add(e.Graphic.GetType()))
                        EngineLog.Warning($"The window cannot draw graphics of kind '{e.Graphic.GetType().FullName}' (first on '{e.Graphic.Owner.Name}'); they are left out.");
                    break;
            }
        }
    }

    /// <summary>Video frames go first, behind every canvas.</summary>
    public void PaintVideos(Stage stage, int width, int height) => m_Media.PaintVideos(stage, width, height);

    public static RlColor ToRl(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Out-of-range channels are clamped before scaling, so 1.7 gives 255 instead of wrapping in
    /// the byte cast; 0.2 gives 51.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private void PaintImage(FlatImage image, Rectangle dest)
    {
        var tint = ToRl(image.Color);
        var gpu = image.Texture is { } t ? textures.Get(t) : null;
        if (gpu is { } tex)
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, tint);
        else if (image.Texture is null)
            Raylib.DrawRectangleRec(dest, tint);
    }

    /// <summary>Wrapped to the rectangle's width; each line aligned on its own, the block as a whole vertically.</summary>
    private void PaintText(Text text, Rectangle dest, float scale)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        // Font size 20 at scale 1.5 gives 30 pixels and a spacing of 1.5; sizes up to 20 get the
        // minimum spacing of 1.
        int size = Math.Max(1, (int)MathF.Round(text.FontSize * scale));
        float spacing = MathF.Max(1f, size / 20f);
        var setter = fonts.Prepare(text.Value, size, spacing);
        var lines = LineBreaker.Break(text.Value, dest.Width, setter.Measure);
        float lineHeight = size * 1.15f;
        float blockHeight = lines.Count * lineHeight;
        // Reads the alignment's number as a cell of a three by three grid, row by row: 5 gives
        // column 2 and row 1, so right and middle. Reordering the enum would move text.
        int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float top = row switch
        {
            0 => dest.Y,
            1 => dest.Y + (dest.Height - blockHeight) / 2f,
            _ => dest.Y + dest.Height - blockHeight,
        };
        var color = ToRl(text.Color);
        for (int i = 0; i < lines.Count; i++)
        {
            // A blank line draws nothing but keeps its height, because the position comes from the
            // index.
            if (lines[i].Length == 0) continue;
            float width = setter.Measure(lines[i]);
            float left = column switch
            {
                0 => dest.X,
                1 => dest.X + (dest.Width - width) / 2f,
                _ => dest.X + dest.Width - width,
            };
            setter.Draw(lines[i], new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight)), color);
        }
    }

    private static void PaintSlider(Slider slider, Rectangle dest)
    {
        Raylib.DrawRectangleRec(dest, ToRl(slider.BackgroundColor));
        float fill = dest.Width * Math.Clamp(slider.NormalizedValue, 0f, 1f);
        if (fill > 0) Raylib.DrawRectangleRec(new Rectangle(dest.X, dest.Y, fill, dest.Height), ToRl(slider.FillColor));
        float handle = MathF.Max(4f, dest.Height * 0.5f);
        // The handle is centred on the end of the fill, then kept within the bar: with width 200
        // and handle 20, an empty slider puts it at 0 instead of -10, a full one at 180 instead of
        // 190.
        float x = Math.Clamp(dest.X + fill - handle / 2f, dest.X, dest.X + dest.Width - handle);
        Raylib.DrawRectangleRec(new Rectangle(x, dest.Y, handle, dest.Height), ToRl(slider.Color));
    }
}
