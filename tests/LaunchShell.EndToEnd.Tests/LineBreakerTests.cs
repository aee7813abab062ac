/*
 * Checks LineBreaker.Break with Measure as its width function, so the results depend on no font.
 * The table fixes the exact breaks for chosen texts, and the second test sweeps many widths for
 * rules that hold whatever the breaks are.
 */
using LaunchShell.Desktop;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>How the window backend breaks a text into lines, with every character 10 units wide.</summary>
public sealed class LineBreakerTests
{
    /// <summary>
    /// Length counts UTF-16 units, so an accented pair or an emoji measures 20; at width 10 each is
    /// too wide yet must stay whole.
    /// </summary>
    private static float Measure(string piece) => piece.Length * 10f;

    /// <summary>
    /// For example, at width 90 "one two" takes 70 and "one two three" would take 130, so the line
    /// ends there; "three four" needs 100 and is broken too.
    /// </summary>
    [Theory]
    // Expected lines are separated by '|'.
    [InlineData("Loading", 100, "Loading")]
    [InlineData("", 100, "")]
    [InlineData("ab cd", 50, "ab cd")]
    [InlineData("one two three four", 90, "one two|three|four")]
    [InlineData("a\nb c", 100, "a|b c")]
    [InlineData("a\r\nb\rc", 100, "a|b|c")]
    [InlineData("a\n\nb", 100, "a||b")]
    [InlineData("one two\nthree four five", 90, "one two|three|four five")]
    [InlineData("one   two", 50, "one|two")]
    [InlineData("one two   ", 30, "one|two")]
    [InlineData("  ab", 100, "  ab")]
    [InlineData("  ab cd", 50, "  ab|cd")]
    [InlineData("abcdefghij", 40, "abcd|efgh|ij")]
    [InlineData("x abcdefghij k", 40, "x|abcd|efgh|ij k")]
    [InlineData("abc", 5, "a|b|c")]
    [InlineData("ab", -1, "a|b")]
    [InlineData("e\u0301e\u0301 \U0001F680\U0001F680", 10, "e\u0301|e\u0301|\U0001F680|\U0001F680")]
    [InlineData("Downloading resources 1/2: 366.64 KB of 1.17 MB (623.93 KB/s)", 240,
        "Downloading resources|1/2: 366.64 KB of 1.17|MB (623.93 KB/s)")]
    public void BreaksAtLineBreaksThenSpacesThenCharacters(string text, float width, string expected)
    {
        // Splitting "" gives one empty string, so an empty text must yield one empty line, not
        // none.
        Assert.Equal(expected.Split('|'), LineBreaker.Break(text, width, Measure));
    }

    [Fact]
    public void EveryLineFitsUnlessItIsASingleCharacter()
    {
        const string text = "Downloading resources 1/2: 366.64 KB of 1.17 MB (623.93 KB/s) https://127.0.0.1:8080/a/very/long/address";
        // The sweep starts at 5, narrower than any character, where every line is down to one
        // character.
        for (float width = 5; width <= 400; width += 15)
        {
            var lines = LineBreaker.Break(text, width, Measure);
            Assert.All(lines, l => Assert.True(Measure(l) <= width || l.Length == 1, $"'{l}' is wider than {width}"));
            // Only spaces at the breaks go; every other character stays, in order.
            Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        }
    }
}
