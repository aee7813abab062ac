using System.Text;
using LaunchShell.Engine;
using Raylib_cs;

namespace LaunchShell.Desktop;

/// <summary>
/// TrueType fonts by file and pixel size: a main font and a wide (CJK) one. A text with CJK characters prefers the
/// wide font, any other text the main one; a character the preferred font lacks is drawn from the other, and one
/// that neither has shows as '?'. With no usable font file the built-in bitmap font (ASCII) draws what it can.
/// A font's glyph atlas starts with the common Latin, Greek and Cyrillic letters it has and grows with the
/// characters texts actually use.
/// </summary>
internal sealed class FontBook : IDisposable
{
    private const int MaxCachedFonts = 24;

    /// <summary>The built-in font's baseline, as a share of its size.</summary>
    private const float BuiltinBaseline = 0.8f;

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

    private static readonly Func<int, bool> s_BuiltinHas = c => c is >= 0x20 and <= 0x7E;

    private readonly Dictionary<(string File, int Size), LoadedFont> m_Fonts = new();
    // Atlases replaced during a frame: draws already batched still sample them until the frame is shown.
    private readonly List<Font> m_Retired = new();
    private readonly Face? m_Primary;
    private readonly Face? m_Wide;

    public FontBook() : this(s_PrimaryFiles, s_WideFiles) { }

    /// <summary>Fonts from the first readable file of each list, in place of the system's.</summary>
    internal FontBook(IEnumerable<string> primaryFiles, IEnumerable<string> wideFiles)
    {
        m_Primary = FirstReadable(primaryFiles);
        m_Wide = FirstReadable(wideFiles);
        if (m_Primary is null && m_Wide is null) EngineLog.Warning("No TrueType font found; text uses the built-in ASCII font.");
    }

    /// <summary>Where the main font is looked for, first found first.</summary>
    internal static IReadOnlyList<string> SystemPrimaryFiles => s_PrimaryFiles;

    /// <summary>The fonts to measure and draw this text (and pieces of it) with at this pixel size, their atlases holding its characters.</summary>
    public TextFonts Prepare(string text, int pixelSize, float spacing)
    {
        // Atlases of a sensible size; drawing scales them to the size asked for.
        int atlasSize = Math.Clamp(pixelSize, 4, 512);
        while (true)
        {
            var faces = Order(text);
            var has = faces.Select(f => (Func<int, bool>)f.Coverage.Has).Append(s_BuiltinHas).ToArray();
            var runs = TextFonts.Split(text, has);
            var fonts = new Font[has.Length];
            bool failed = false;
            for (int i = 0; i < fonts.Length && !failed; i++)
            {
                int index = i;
                var used = runs.Where(r => r.Font == index).ToList();
                // The built-in font, and a font this text does not use, need no atlas.
                if (i == fonts.Length - 1 || used.Count == 0)
                {
                    fonts[i] = Raylib.GetFontDefault();
                    continue;
                }
                var font = Loaded(faces[i], atlasSize);
                failed = !font.Cover(used.SelectMany(r => r.Text.EnumerateRunes()));
                fonts[i] = font.Font;
            }
            // A font that cannot be loaded is left out from now on, and the text split again without it.
            if (failed) continue;
            var baselines = faces.Select(f => f.Coverage.Baseline).Append(BuiltinBaseline).ToArray();
            return new TextFonts(fonts, has, baselines, pixelSize, spacing);
        }
    }

    /// <summary>Called after a frame is shown: replaced atlases go; sizes pile up while a window is resized, so start over past a bound.</summary>
    public void Trim()
    {
        foreach (var font in m_Retired) Raylib.UnloadFont(font);
        m_Retired.Clear();
        if (m_Fonts.Count > MaxCachedFonts) Dispose();
    }

    public void Dispose()
    {
        foreach (var f in m_Fonts.Values) f.Dispose();
        m_Fonts.Clear();
        foreach (var font in m_Retired) Raylib.UnloadFont(font);
        m_Retired.Clear();
    }

    private List<Face> Order(string text)
    {
        var faces = new List<Face>(2);
        if (NeedsWideFont(text) && m_Wide is { Broken: false }) faces.Add(m_Wide);
        if (m_Primary is { Broken: false }) faces.Add(m_Primary);
        if (m_Wide is { Broken: false } && !faces.Contains(m_Wide)) faces.Add(m_Wide);
        return faces;
    }

    private LoadedFont Loaded(Face face, int size)
    {
        if (!m_Fonts.TryGetValue((face.File, size), out var font))
        {
            font = new LoadedFont(face, size, m_Retired.Add);
            m_Fonts[(face.File, size)] = font;
        }
        return font;
    }

    private static Face? FirstReadable(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            if (!File.Exists(file)) continue;
            if (FontCoverage.Read(file, out var problem) is { } coverage) return new Face(file, coverage);
            EngineLog.Warning($"Font '{file}' cannot be read ({problem}); it is not used.");
        }
        return null;
    }

    private static bool NeedsWideFont(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 0x2E80) return true;
        return false;
    }

    private sealed class Face(string file, FontCoverage coverage)
    {
        public string File { get; } = file;
        public FontCoverage Coverage { get; } = coverage;
        public bool Broken { get; set; }
    }

    private sealed class LoadedFont : IDisposable
    {
        private readonly Face m_Face;
        private readonly int m_Size;
        private readonly Action<Font> m_Retire;
        private readonly HashSet<int> m_Codepoints = new();
        private bool m_Loaded;

        public LoadedFont(Face face, int size, Action<Font> retire)
        {
            m_Face = face;
            m_Size = size;
            m_Retire = retire;
            AddRange(0x20, 0x7E);
            AddRange(0xA0, 0x17F);
            AddRange(0x384, 0x3CE);
            AddRange(0x400, 0x45F);
            AddRange(0x2010, 0x2027);
            Add(0x20AC);
            Add(0xFFFD);
        }

        public Font Font { get; private set; }

        /// <summary>Makes the atlas hold these characters (all of which the font has); false when the font cannot be loaded.</summary>
        public bool Cover(IEnumerable<Rune> text)
        {
            bool grew = false;
            foreach (var r in text) grew |= m_Codepoints.Add(r.Value);
            if (m_Face.Broken) return false;
            if (m_Loaded && !grew) return true;
            if (m_Loaded) m_Retire(Font);
            m_Loaded = false;
            var codepoints = m_Codepoints.Order().ToArray();
            var font = Raylib.LoadFontEx(m_Face.File, m_Size, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font))
            {
                m_Face.Broken = true;
                EngineLog.Warning($"Font '{m_Face.File}' cannot be loaded; text uses the other fonts.");
                return false;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Font = font;
            m_Loaded = true;
            return true;
        }

        public void Dispose()
        {
            if (m_Loaded) Raylib.UnloadFont(Font);
            m_Loaded = false;
        }

        private void AddRange(int first, int last)
        {
            for (int c = first; c <= last; c++) Add(c);
        }

        private void Add(int c)
        {
            if (m_Face.Coverage.Has(c)) m_Codepoints.Add(c);
        }
    }
}
