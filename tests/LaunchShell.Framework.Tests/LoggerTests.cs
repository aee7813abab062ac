/*
 * Checks that the logger's typed overloads write the same text as argument-array formatting and
 * reject bad formats. Lines and Failures supply named cases, each holding a logging call as an
 * Action that the theory runs later, under its own conditions. The line cases read the result from
 * the fixture's capture sink, while the last test puts a CharacterSink in its place to see how
 * lines are delivered. The small private types stand for argument kinds that formatting treats
 * differently.
 */
using System.Globalization;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.Tests;

/// <summary>
/// Lines with up to three arguments are formatted into a buffer without an argument array; they must read exactly as
/// the argument-array formatting writes them, for every kind of argument, and fail the same way.
/// </summary>
public sealed class LoggerTests : FrameworkFixture
{
    /// <summary>
    /// With Flags, Left and Right combined (3) are written as "Left, Right" and not as a number.
    /// </summary>
    [Flags]
    private enum Sides { None = 0, Left = 1, Right = 2 }

    private enum Kind { First, Second }

    /// <summary>A formattable that is not span-formattable: the format and the culture reach it.</summary>
    private sealed class Tagged : IFormattable
    {
        /// <summary>
        /// Writes out what it was given, so a format or culture lost on the typed path changes the
        /// text. A missing format shows as "none", and a provider that is not a CultureInfo shows
        /// as "?".
        /// </summary>
        public string ToString(string? format, IFormatProvider? formatProvider)
            => $"tag[{format ?? "none"}|{(formatProvider as CultureInfo)?.Name ?? "?"}]";
    }

    /// <summary>
    /// Composite formatting writes a null ToString result as nothing, so the expected line is two
    /// quotes with nothing between them.
    /// </summary>
    private sealed class NullText
    {
        public override string? ToString() => null;
    }

    private sealed class Plain
    {
        public override string ToString() => "plain";
    }

    // Each case logs through the typed overloads; the expected text comes from the argument-array formatting.
    public static TheoryData<string, Action, string> Lines()
    {
        // Long enough to outgrow the logger's first buffer, so the line depends on the buffer
        // growing without losing text.
        string longText = new('x', 5000);
        var data = new TheoryData<string, Action, string>();
        // The arguments arrive here as an object array, which makes the expected text come from
        // the argument-array path while the Action takes the typed one. The text is computed now,
        // before the theory changes the culture.
        void Add(string name, Action log, string format, params object?[] args) => data.Add(name, log, TextFormat.Format(format, args));

        Add("string", () => Logger.Info("a '{0}'", "text"), "a '{0}'", "text");
        // The cast matters: a bare null would be taken as the whole argument array instead of one
        // null argument.
        Add("null string", () => Logger.Info("a '{0}'", (string?)null), "a '{0}'", (string?)null);
        Add("null object", () => Logger.Info("a '{0}' b", (object?)null), "a '{0}' b", (object?)null);
        Add("int", () => Logger.Info("n {0}", -1234567), "n {0}", -1234567);
        // One argument used three times with different formats: 0.5, 0.500 and 5.00E-001.
        Add("double", () => Logger.Info("v {0} {0:F3} {0:E2}", 0.5), "v {0} {0:F3} {0:E2}", 0.5);
        Add("float", () => Logger.Info("v {0}", 1.25f), "v {0}", 1.25f);
        // Under the theory's German culture a culture leak would show as 12.345,68 in place of
        // 12,345.68.
        Add("decimal", () => Logger.Info("v {0:N2}", 12345.678m), "v {0:N2}", 12345.678m);
        // Covers right alignment, left alignment, and alignment with a format: 255 becomes FF
        // padded on the left to six characters.
        Add("alignment", () => Logger.Info("[{0,8}][{0,-8}][{0,6:X}]", 255), "[{0,8}][{0,-8}][{0,6:X}]", 255);
        // A null still takes up its width, so four spaces stand between the brackets.
        Add("aligned null", () => Logger.Info("[{0,4}]", (string?)null), "[{0,4}]", (string?)null);
        Add("enum", () => Logger.Info("code '{0}'", Kind.Second), "code '{0}'", Kind.Second);
        // The D format writes the underlying number, 1, where the case above writes the name.
        Add("enum as number", () => Logger.Info("code {0:D}", Kind.Second), "code {0:D}", Kind.Second);
        Add("flags", () => Logger.Info("sides {0}", Sides.Left | Sides.Right), "sides {0}", Sides.Left | Sides.Right);
        // A value without a name falls back to its number, 42.
        Add("undefined enum", () => Logger.Info("level {0}", (LogLevel)42), "level {0}", (LogLevel)42);
        // Boxing a nullable gives a plain int or null, so the typed path has to write 7 here and
        // nothing in the next case.
        Add("nullable", () => Logger.Info("n {0}", (int?)7), "n {0}", (int?)7);
        Add("null nullable", () => Logger.Info("n '{0}'", (int?)null), "n '{0}'", (int?)null);
        Add("date", () => Logger.Info("at {0:yyyy-MM-dd HH:mm}", new DateTime(2026, 12, 26, 17, 5, 0)), "at {0:yyyy-MM-dd HH:mm}", new DateTime(2026, 12, 26, 17, 5, 0));
        Add("time span", () => Logger.Info("took {0}", TimeSpan.FromMilliseconds(1234.5)), "took {0}", TimeSpan.FromMilliseconds(1234.5));
        Add("guid", () => Logger.Info("id {0:N}", Guid.Empty), "id {0:N}", Guid.Empty);
        Add("formattable", () => Logger.Info("{0} {0:G}", new Tagged()), "{0} {0:G}", new Tagged());
        Add("null ToString", () => Logger.Info("'{0}'", new NullText()), "'{0}'", new NullText());
        Add("plain object", () => Logger.Info("'{0}'", new Plain()), "'{0}'", new Plain());
        // Two separate exceptions give equal text because neither was thrown, so their ToString
        // carries no stack trace.
        Add("exception", () => Logger.Error("failed '{0}'", new InvalidOperationException("boom")), "failed '{0}'", new InvalidOperationException("boom"));
        Add("escaped braces", () => Logger.Info("{{0}} is {0}", 1), "{{0}} is {0}", 1);
        // Surplus arguments are ignored; a placeholder without an argument is the error, as
        // Failures shows.
        Add("unused argument", () => Logger.Info("no placeholder", 1), "no placeholder", 1);
        Add("longer than the first buffer", () => Logger.Info("<{0}>", longText), "<{0}>", longText);
        // A lone array that an argument array can take is spread, as the argument-array overload always did.
        Add("string array spread", () => Logger.Info("{0}-{1}", new[] { "a", "b" }), "{0}-{1}", "a", "b");
        // An array of value types cannot convert to object[], so it stays one argument and prints
        // its type name.
        Add("int array not spread", () => Logger.Info("{0}", new[] { 1, 2 }), "{0}", new[] { 1, 2 });
        // The cast to object hides the array from overload resolution, so it too counts as a
        // single argument.
        Add("array as object not spread", () => Logger.Info("{0}", (object)new[] { "a" }), "{0}", (object)new[] { "a" });
        Add("two", () => Logger.Warning("'{0}' then '{1}'", "x", Kind.First), "'{0}' then '{1}'", "x", Kind.First);
        // Placeholders pick arguments by index, not by position, giving 3.5/two/1.
        Add("three, out of order", () => Logger.Info("{2}/{1}/{0}", 1, "two", 3.5), "{2}/{1}/{0}", 1, "two", 3.5);
        Add("three with nulls", () => Logger.Debug("'{0}' '{1}' '{2}'", (string?)null, (object?)null, 0), "'{0}' '{1}' '{2}'", (string?)null, (object?)null, 0);
        Add("channel error line", () => Logger.Info("Network channel '{0}' error, error code is '{1}', error message is '{2}'.", "Game", Kind.Second, "Connection refused"),
            "Network channel '{0}' error, error code is '{1}', error message is '{2}'.", "Game", Kind.Second, "Connection refused");
        return data;
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void TypedArgumentsWriteTheSameTextAsAnArgumentArray(string name, Action log, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // A culture with another decimal separator and date form: lines are invariant either way.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            log();
        }
        finally
        {
            // Put back even when logging throws, so the German culture does not reach code that
            // runs later on this thread.
            CultureInfo.CurrentCulture = culture;
        }
        // Exactly one entry is required, so a line written twice or not at all fails before the
        // text is compared.
        var line = Assert.Single(Log.Entries);
        // The message carries the case name, since an Action in a theory's data does not say which
        // case failed.
        Assert.True(expected == line.Text, $"{name}: expected '{expected}', got '{line.Text}'");
    }

    /// <summary>
    /// With three arguments the valid indexes are 0 to 2, so {3} is one past the end. A null format
    /// is refused with the framework's own exception, while malformed ones give FormatException.
    /// </summary>
    public static TheoryData<string, Action, Type> Failures() => new()
    {
        { "placeholder past the arguments", () => Logger.Info("{0} {1}", 1), typeof(FormatException) },
        { "placeholder past three", () => Logger.Info("{3}", 1, 2, 3), typeof(FormatException) },
        { "unclosed placeholder", () => Logger.Info("{0", "x"), typeof(FormatException) },
        { "stray brace", () => Logger.Info("a } b {0}", "x", "y"), typeof(FormatException) },
        { "no format", () => Logger.Info(null!, "x"), typeof(FrameworkException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ABadFormatFailsAsItDidAndWritesNothing(string name, Action log, Type exception)
    {
        var thrown = Record.Exception(log);
        // Compares the exact type, so a derived or wrapping exception does not pass; a call that
        // throws nothing is reported as such.
        Assert.True(thrown?.GetType() == exception, $"{name}: {thrown?.GetType().Name ?? "nothing"} thrown");
        // Formatting has to finish before the sink is called, or a half-written line would be left
        // behind.
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void ASinkThatTakesCharactersGetsEachLineAsCharacters()
    {
        // (No allocation count here: unoptimised first-tier code boxes where the optimised code does not.)
        var sink = new CharacterSink();
        // Takes the place of the fixture's capture sink, so these lines do not reach Log.
        Logger.Sink = sink;
        Logger.Info("Network channel '{0}' error, error code is '{1}', error message is '{2}'.", "Game", Kind.Second, "refused");
        Assert.Equal("Network channel 'Game' error, error code is 'Second', error message is 'refused'.", sink.Last);
        Logger.Warning("Receive packet '{0}'.", 2);
        Assert.Equal("Receive packet '2'.", sink.Last);
        Logger.Error("{0} and {1}", 2.5, Sides.Left);
        Assert.Equal("2.5 and Left", sink.Last);
        // The three calls above use three, one and two arguments; the count shows that each
        // reached the sink once.
        Assert.Equal(3, sink.Lines);
    }

    /// <summary>Takes lines only as characters.</summary>
    private sealed class CharacterSink : ILogSink
    {
        public int Lines;
        public string Last = string.Empty;

        /// <summary>
        /// Throwing here makes the test fail if a line is delivered as a string.
        /// </summary>
        public void Write(LogLevel level, string text) => throw new InvalidOperationException("The line should come as characters.");

        public void WriteText(LogLevel level, ReadOnlySpan<char> text)
        {
            Lines++;
            // The span is valid only during the call, so the characters are copied into a string.
            Last = text.ToString();
        }
    }
}
