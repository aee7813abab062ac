/*
 * Checks how GetText turns a key into text, with and without arguments, over one small dictionary
 * that the constructor parses for each case. A held text is formatted; a key that isn't held
 * serves as the text itself.
 */
using LaunchShell.Data.Localization;
using LaunchShell.Framework;

namespace LaunchShell.Tests.Data.Localization;

/// <summary>Text lookups that fall back to the key.</summary>
public sealed class LocalizationExtensionTests : LocalizationFixture
{
    public LocalizationExtensionTests()
    {
        Build(JsonParser);
        Localization.ParseData("""{ "Hello": "Hello, {0}!", "Braces": "{{literal}}", "Plain": "Plain text", "Two": "{0} and {1}" }""");
    }

    /// <summary>
    /// Held texts are formatted even without arguments, so doubled braces become single. "Hello"
    /// lacks its argument and gives an error mark with the key instead of an exception, while a
    /// missing key comes back untouched.
    /// </summary>
    [Theory]
    [InlineData("Plain", "Plain text")]
    [InlineData("Braces", "{literal}")]
    [InlineData("Hello", "<Error>Hello")]
    [InlineData("Missing.Key", "Missing.Key")]
    [InlineData("Missing {0}", "Missing {0}")]
    public void LookupWithoutArguments(string key, string expected) => Assert.Equal(expected, Localization.GetText(key));

    /// <summary>
    /// A missing key is used as the format, so "Missing {0}" with 7 gives "Missing 7". Surplus
    /// arguments are ignored, and an empty array still turns doubled braces into single ones.
    /// </summary>
    [Theory]
    [InlineData("Hello", new object[] { "Ann" }, "Hello, Ann!")]
    [InlineData("Braces", new object[] { "ignored" }, "{literal}")]
    [InlineData("Braces", new object[0], "{literal}")]
    [InlineData("Plain", new object[] { 1, 2 }, "Plain text")]
    [InlineData("Two", new object[] { 1.5, "x" }, "1.5 and x")]
    [InlineData("Missing.Key", new object[] { "x" }, "Missing.Key")]
    [InlineData("Missing {0}", new object[] { 7 }, "Missing 7")]
    public void FormattedLookupFormatsTheTextOrElseTheKey(string key, object[] args, string expected)
        => Assert.Equal(expected, Localization.GetText(key, args));

    /// <summary>
    /// A single argument fills only {0}, so the first two fail on {1}, and the third is malformed.
    /// Unlike the lookup without arguments, this one doesn't catch the failure.
    /// </summary>
    [Theory]
    [InlineData("Two")]
    [InlineData("Missing {1}")]
    [InlineData("Broken {")]
    public void FormattingFailuresReachTheCaller(string key)
        => Assert.Throws<FormatException>(() => Localization.GetText(key, "only one"));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void NoKeyIsAnError(string? key)
    {
        // Null and empty keys are rejected in both forms of the lookup and never serve as the
        // fallback text.
        Assert.Equal("Key is invalid.", Assert.Throws<FrameworkException>(() => Localization.GetText(key!)).Message);
        Assert.Equal("Key is invalid.", Assert.Throws<FrameworkException>(() => Localization.GetText(key!, 1)).Message);
    }
}
