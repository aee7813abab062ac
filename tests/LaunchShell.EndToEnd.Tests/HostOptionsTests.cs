/*
 * Calls HostOptions.Parse directly, without starting the app, to pin down defaults, accepted
 * values and refusals. Where whole HostOptions objects are compared, equality is by value, so an
 * option that was set without being asked for fails the test too. Bad command lines must throw
 * HostUsageException with a message that gives the reason.
 */
using LaunchShell.App;

namespace LaunchShell.EndToEnd.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void NoArgumentsOpenAWindowAndRunUntilClosed()
    {
        var o = HostOptions.Parse([]);
        Assert.False(o.Headless);
        Assert.False(o.Fast);
        // No limit is null rather than 0, which is refused as a frame count.
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.DataPath);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var headless = HostOptions.Parse(["--headless", "--fast", "--frames", "60", "--data", "some dir"]);
        Assert.Equal(new HostOptions { Headless = true, Fast = true, Frames = 60, DataPath = "some dir" }, headless);

        var shot = HostOptions.Parse(["--screenshot", "out/a.png", "--screenshot-frame", "7", "--frames", "9"]);
        Assert.Equal(new HostOptions { ScreenshotPath = "out/a.png", ScreenshotFrame = 7, Frames = 9 }, shot);
        // Without --screenshot-frame the picture is taken at frame 1.
        Assert.Equal(1, HostOptions.Parse(["--screenshot", "a.png"]).ScreenshotFrame);
        Assert.Equal("Assets/Scenes/Demo.scene.json", HostOptions.Parse(["--scene", "Assets/Scenes/Demo.scene.json"]).ScenePath);
        Assert.Null(HostOptions.Parse([]).ScenePath);
        Assert.Equal(new HostOptions { FixedStep = true, Frames = 3 }, HostOptions.Parse(["--fixed-step", "--frames", "3"]));
    }

    /// <summary>
    /// Arguments are read from left to right and help ends the reading: in the last case --bogus is
    /// never reached, and the 5 already read for --frames is dropped from the result. With --bogus
    /// in front of --help the command line is refused instead.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "5", "-h", "--bogus")]
    public void HelpAsksForTheUsageOnly(params string[] args)
        => Assert.Equal(new HostOptions { Help = true }, HostOptions.Parse(args));

    /// <summary>
    /// As with help, what was read before is dropped: Headless is false in the result.
    /// </summary>
    [Fact]
    public void VersionAsksForTheVersionsOnly()
        => Assert.Equal(new HostOptions { Version = true }, HostOptions.Parse(["--headless", "--version"]));

    /// <summary>
    /// 2147483647 is int.MaxValue and the bound is inclusive; a larger number gets its own "too
    /// large" message.
    /// </summary>
    [Fact]
    public void TheLargestFrameCountIsAccepted()
        => Assert.Equal(int.MaxValue, HostOptions.Parse(["--frames", "2147483647"]).Frames);

    /// <summary>
    /// A value is missing if the arguments end, if the next one is an option, or if it is empty.
    /// Numbers must be whole and at least 1, and are quoted as typed, so "000" is not shortened to
    /// 0. The last five cases hold valid options that do not go together, such as a screenshot at
    /// frame 6 of a run that ends at 5.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unknown option 'extra'", "--headless", "extra")]
    [InlineData("unknown option '-help'", "-help")]
    [InlineData("unknown option '--bogus'", "--bogus", "--help")]
    [InlineData("'--frames' needs a value", "--frames")]
    [InlineData("'--frames' needs a value", "--frames", "--headless")]
    [InlineData("'--data' needs a value", "--data")]
    [InlineData("'--screenshot' needs a value", "--screenshot", "")]
    [InlineData("not 'ten'", "--frames", "ten")]
    [InlineData("not '0'", "--frames", "0")]
    [InlineData("not '-5'", "--frames", "-5")]
    [InlineData("not '1.5'", "--frames", "1.5")]
    [InlineData("option '--frames' is too large: '99999999999' (at most 2147483647)", "--frames", "99999999999")]
    [InlineData("option '--screenshot-frame' is too large: '2147483648'", "--screenshot", "a.png", "--screenshot-frame", "2147483648")]
    [InlineData("at least 1, not '000'", "--frames", "000")]
    [InlineData("not '0'", "--screenshot", "a.png", "--screenshot-frame", "0")]
    [InlineData("'--frames' is given more than once", "--frames", "1", "--frames", "2")]
    [InlineData("--fast needs --headless", "--fast")]
    [InlineData("--fixed-step needs a window; with --headless use --fast", "--headless", "--fixed-step")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--screenshot-frame needs --screenshot", "--screenshot-frame", "3")]
    [InlineData("comes after the last frame (5)", "--frames", "5", "--screenshot", "a.png", "--screenshot-frame", "6")]
    public void BadCommandLinesAreRefusedWithTheReason(string reason, params string[] args)
    {
        var e = Assert.Throws<HostUsageException>(() => HostOptions.Parse(args));
        // The reason is only a part of the message, so the words around it may change freely.
        Assert.Contains(reason, e.Message);
    }
}
