using LaunchShell.Desktop;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>Which characters a font file has, and how a text is split into runs of one font each; no window needed.</summary>
public sealed class TextFontsTests
{
    private const string MainFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Theory]
    [InlineData(false, "A?ж✓\u0301€\uFFFD", "中🚀")]
    [InlineData(true, "中文启动游戏ゲーム", "A?ж\U0001F680")]
    public void AFontFileSaysWhichCharactersItHas(bool wide, string has, string lacks)
    {
        var coverage = FontCoverage.Read(wide ? TestFonts.WideFile : MainFont, out var problem);
        Assert.True(coverage is not null, problem);
        Assert.All(has.EnumerateRunes(), r => Assert.True(coverage.Has(r.Value), $"U+{r.Value:X4} is missing"));
        Assert.All(lacks.EnumerateRunes(), r => Assert.False(coverage.Has(r.Value), $"U+{r.Value:X4} is there"));
        Assert.InRange(coverage.Baseline, 0.6f, 0.95f);
    }

    [Fact]
    public void ADamagedOrForeignFileIsRefusedWithAReason()
    {
        var font = File.ReadAllBytes(MainFont);
        Assert.Null(FontCoverage.Parse(font[..2000], out var truncated));
        Assert.Equal("it is truncated or damaged", truncated);
        Assert.Null(FontCoverage.Parse("not a font at all, just some text"u8.ToArray(), out var foreign));
        Assert.NotNull(foreign);
        Assert.Null(FontCoverage.Read("/nonexistent/font.ttf", out var missing));
        Assert.NotNull(missing);
    }

    /// <summary>Font 0 has CJK and spaces, font 1 Latin, Cyrillic, marks, spaces and '?', font 2 ASCII.</summary>
    private static readonly Func<int, bool>[] s_Fonts =
    [
        c => c == ' ' || c is >= 0x4E00 and <= 0x9FFF,
        c => c is >= 0x20 and <= 0x7E or >= 0x400 and <= 0x45F or 0x301,
        c => c is >= 0x20 and <= 0x7E,
    ];

    [Theory]
    // Runs are separated by '|', each "font:text".
    [InlineData("", "")]
    [InlineData("Plain", "1:Plain")]
    [InlineData("中文", "0:中文")]
    [InlineData("Mixed 中文 и кириллица", "1:Mixed |0:中文 |1:и кириллица")]
    [InlineData("中 e\u0301", "0:中 |1:e\u0301")]
    [InlineData("\U0001F680 \u2713", "1:? ?")]
    [InlineData("中\U0001F680中", "0:中|1:?|0:中")]
    [InlineData("a\tb\u0000", "1:a?b?")]
    public void ACharacterGoesToTheFirstFontThatHasItElseBecomesAQuestionMark(string text, string expected)
    {
        var runs = TextFonts.Split(text, s_Fonts).Select(r => $"{r.Font}:{r.Text}");
        Assert.Equal(expected, string.Join("|", runs));
    }

    [Fact]
    public void WithOnlyTheBuiltInFontWhatItLacksIsAQuestionMarkToo()
    {
        var runs = TextFonts.Split("Загрузка 1", [c => c is >= 0x20 and <= 0x7E]);
        Assert.Equal([(0, "???????? 1")], runs);
        // A lone surrogate reads as the replacement character, which this font lacks too.
        Assert.Equal([(0, "?x")], TextFonts.Split("\uD800x", [c => c is >= 0x20 and <= 0x7E]));
    }
}
