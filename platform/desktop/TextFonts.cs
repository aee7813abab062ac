using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace LaunchShell.Desktop;

/// <summary>
/// The fonts one text is measured and drawn with at one pixel size, in order of preference. A piece of the text
/// is split into runs of one font each, so what is measured is what is drawn. Good until the end of the frame.
/// </summary>
internal sealed class TextFonts
{
    private readonly Font[] m_Fonts;
    private readonly Func<int, bool>[] m_Has;
    private readonly int[] m_Rise;
    private readonly int m_Size;
    private readonly float m_Spacing;

    /// <param name="baselines">Each font's baseline as a share of the pixel size; runs are lowered to the first font's.</param>
    public TextFonts(Font[] fonts, Func<int, bool>[] has, float[] baselines, int size, float spacing)
    {
        m_Fonts = fonts;
        m_Has = has;
        m_Size = size;
        m_Spacing = spacing;
        m_Rise = baselines.Select(b => (int)(size * baselines[0]) - (int)(size * b)).ToArray();
    }

    public float Measure(string piece)
    {
        var runs = Split(piece, m_Has);
        float width = 0;
        foreach (var (font, text) in runs) width += Raylib.MeasureTextEx(m_Fonts[font], text, m_Size, m_Spacing).X;
        return runs.Count > 1 ? width + m_Spacing * (runs.Count - 1) : width;
    }

    public void Draw(string piece, Vector2 at, Color color)
    {
        float x = at.X;
        foreach (var (font, text) in Split(piece, m_Has))
        {
            Raylib.DrawTextEx(m_Fonts[font], text, new Vector2(x, at.Y + m_Rise[font]), m_Size, m_Spacing, color);
            x += Raylib.MeasureTextEx(m_Fonts[font], text, m_Size, m_Spacing).X + m_Spacing;
        }
    }

    /// <summary>
    /// Runs of one font each, by index into <paramref name="has"/>: a character goes to the first font that has it
    /// (a space or combining mark stays in the run before when that run's font has it); a character no font has,
    /// and a control character, becomes '?' from the first font that has '?'. The last font must have '?'.
    /// </summary>
    internal static List<(int Font, string Text)> Split(string text, IReadOnlyList<Func<int, bool>> has)
    {
        var runs = new List<(int Font, string Text)>();
        var run = new StringBuilder();
        Span<char> chars = stackalloc char[2];
        int current = -1;
        bool replaced = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var r = rune;
            int font = -1;
            if (!Rune.IsControl(r))
                font = current >= 0 && StaysInRun(r) && has[current](r.Value) ? current : First(has, r.Value);
            if (font < 0)
            {
                r = new Rune('?');
                font = Math.Max(0, First(has, '?'));
                replaced = true;
            }
            if (font != current && run.Length > 0)
            {
                runs.Add((current, run.ToString()));
                run.Clear();
            }
            current = font;
            run.Append(chars[..r.EncodeToUtf16(chars)]);
        }
        if (run.Length > 0) runs.Add((current, runs.Count == 0 && !replaced ? text : run.ToString()));
        return runs;
    }

    private static bool StaysInRun(Rune r) =>
        Rune.IsWhiteSpace(r) || Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private static int First(IReadOnlyList<Func<int, bool>> has, int codepoint)
    {
        for (int i = 0; i < has.Count; i++)
            if (has[i](codepoint)) return i;
        return -1;
    }
}
