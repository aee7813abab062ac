using System.Globalization;
using System.Text;

namespace LaunchShell.Desktop;

/// <summary>
/// Splits a text into the lines that fit a width: at explicit line breaks, then at spaces; a word wider than the
/// width on its own is broken between characters. Widths come from the caller, so any font (or none) will do.
/// </summary>
internal static class LineBreaker
{
    /// <param name="measure">The drawn width of a piece of text, in the same units as <paramref name="maxWidth"/>.</param>
    public static List<string> Break(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n'))
            BreakParagraph(paragraph, maxWidth, measure, lines);
        return lines;
    }

    private static void BreakParagraph(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        if (measure(paragraph) <= maxWidth)
        {
            lines.Add(paragraph);
            return;
        }
        // The line so far; none right after a break, where spaces are dropped rather than carried over.
        string? line = null;
        bool broken = false;
        foreach (var word in paragraph.Split(' '))
        {
            if (line is not null)
            {
                string candidate = $"{line} {word}";
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                string full = line.TrimEnd(' ');
                if (full.Length > 0) lines.Add(full);
                line = null;
                broken = true;
            }
            if (broken && word.Length == 0) continue;
            line = Start(word, maxWidth, measure, lines);
        }
        if (line?.TrimEnd(' ') is { } last && (last.Length > 0 || !broken)) lines.Add(last);
    }

    /// <summary>Begins a line with a word; a word too wide on its own leaves whole lines of its pieces and begins with the last.</summary>
    private static string Start(string word, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        if (measure(word) <= maxWidth) return word;
        var pieces = BreakWord(word, maxWidth, measure);
        lines.AddRange(pieces.Take(pieces.Count - 1));
        return pieces[^1];
    }

    /// <summary>Greedy pieces of whole characters (text elements), at least one per piece however narrow the width.</summary>
    private static List<string> BreakWord(string word, float maxWidth, Func<string, float> measure)
    {
        var pieces = new List<string>();
        var piece = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(word);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            if (piece.Length > 0 && measure(piece + element) > maxWidth)
            {
                pieces.Add(piece.ToString());
                piece.Clear();
            }
            piece.Append(element);
        }
        pieces.Add(piece.ToString());
        return pieces;
    }
}
