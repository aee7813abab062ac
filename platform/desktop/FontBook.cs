using System.Text;
using LaunchShell.Engine;
using Raylib_cs;

namespace LaunchShell.Desktop;

/// <summary>
/// TrueType fonts by file and pixel size. A font's glyph atlas holds the common Latin, Greek and Cyrillic
/// letters and grows with the characters texts actually use; letters the font file lacks show as a box or '?'.
/// Texts with CJK characters use a wide fallback font when one is installed. With no font file at all the
/// built-in bitmap font (ASCII) is used.
/// </summary>
internal sealed class FontBook : IDisposable
{
    private const int MaxCachedFonts = 24;

    private static readonly string[] s_PrimaryFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    };

    private static readonly string[] s_WideFiles =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf",
        "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
    };

    private readonly Dictionary<(string File, int Size), LoadedFont> m_Fonts = new();
    private readonly string? m_PrimaryFile = s_PrimaryFiles.FirstOrDefault(File.Exists);
    private readonly string? m_WideFile = s_WideFiles.FirstOrDefault(File.Exists);

    public FontBook()
    {
        if (m_PrimaryFile is null) EngineLog.Warning("No TrueType font found; text uses the built-in ASCII font.");
    }

    /// <summary>The font to draw this text with at this pixel size, its atlas holding the text's characters.</summary>
    public Font FontFor(string text, int pixelSize)
    {
        var file = NeedsWideFont(text) && m_WideFile is not null ? m_WideFile : m_PrimaryFile;
        if (file is null) return Raylib.GetFontDefault();
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        if (!m_Fonts.TryGetValue((file, pixelSize), out var font))
        {
            font = new LoadedFont(file, pixelSize);
            m_Fonts[(file, pixelSize)] = font;
        }
        font.Cover(text);
        return font.IsValid ? font.Font : Raylib.GetFontDefault();
    }

    /// <summary>Called after a frame is drawn: sizes pile up while a window is resized, so start over past a bound.</summary>
    public void Trim()
    {
        if (m_Fonts.Count > MaxCachedFonts) Clear();
    }

    public void Dispose() => Clear();

    private void Clear()
    {
        foreach (var f in m_Fonts.Values) f.Dispose();
        m_Fonts.Clear();
    }

    private static bool NeedsWideFont(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 0x2E80) return true;
        return false;
    }

    private sealed class LoadedFont : IDisposable
    {
        private readonly string m_File;
        private readonly int m_Size;
        private readonly HashSet<int> m_Codepoints = new();
        private readonly HashSet<int> m_Missing = new();
        private bool m_Loaded;
        private bool m_Failed;

        public LoadedFont(string file, int size)
        {
            m_File = file;
            m_Size = size;
            AddRange(0x20, 0x7E);
            AddRange(0xA0, 0x17F);
            AddRange(0x384, 0x3CE);
            AddRange(0x400, 0x45F);
            AddRange(0x2010, 0x2027);
            m_Codepoints.Add(0x20AC);
            m_Codepoints.Add(0xFFFD);
        }

        public Font Font { get; private set; }

        public bool IsValid => m_Loaded && !m_Failed;

        /// <summary>Reloads the atlas when the text brings characters it does not hold yet.</summary>
        public void Cover(string text)
        {
            bool grew = false;
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= 0x20 && !Rune.IsControl(r) && !m_Missing.Contains(r.Value) && m_Codepoints.Add(r.Value)) grew = true;
            if (m_Failed || (m_Loaded && !grew)) return;
            Load();
            // Characters the file has no glyph for come out blank; leave them out so they draw as '?' instead.
            if (IsValid && DropMissingGlyphs()) Load();
        }

        public void Dispose() => Unload();

        private void Load()
        {
            Unload();
            var codepoints = m_Codepoints.Order().ToArray();
            Font = Raylib.LoadFontEx(m_File, m_Size, codepoints, codepoints.Length);
            m_Loaded = true;
            if (!Raylib.IsFontValid(Font))
            {
                m_Failed = true;
                EngineLog.Warning($"Font '{m_File}' cannot be loaded; text uses the built-in font.");
                return;
            }
            Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        }

        private unsafe bool DropMissingGlyphs()
        {
            bool dropped = false;
            for (int i = 0; i < Font.GlyphCount; i++)
            {
                var glyph = Font.Glyphs[i];
                bool blank = glyph.Image.Data == null || glyph.Image.Width == 0 || Font.Recs[i].Width <= 0;
                if (blank && glyph.AdvanceX == 0 && glyph.Value != ' ' && glyph.Value != '?')
                {
                    m_Missing.Add(glyph.Value);
                    m_Codepoints.Remove(glyph.Value);
                    dropped = true;
                }
            }
            return dropped;
        }

        private void Unload()
        {
            if (m_Loaded && !m_Failed) Raylib.UnloadFont(Font);
            m_Loaded = false;
        }

        private void AddRange(int first, int last)
        {
            for (int c = first; c <= last; c++) m_Codepoints.Add(c);
        }
    }
}
