/*
 * Runs the built app as a child process through AppProcess.Run and judges it from outside, by exit
 * code, output, errors and elapsed time. The cases expect code 0 for a finished run, help or
 * version, 1 when a valid command line meets a machine that cannot serve it, and 2 for a command
 * line that is refused. Data folders go under m_Dir; xUnit builds a new instance for each case, so
 * no case meets the folders of another, and Dispose removes them afterwards.
 */
using System.Text.RegularExpressions;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>The built app run as a process without a window, and the ways it refuses to start.</summary>
public sealed partial class HeadlessRunTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-e2e-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [Fact]
    public void HeadlessRunPacesFramesAndLogsEachLineWithItsLevel()
    {
        var run = AppProcess.Run(["--headless", "--frames", "60", "--data", Path.Combine(m_Dir, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[INFO] Stopped after 60 frames (frame limit).", run.OutputLines);
        // Assert.All passes on an empty list, so it is the check above that proves there was
        // output at all.
        Assert.All(run.OutputLines, line => Assert.Matches(LogLine(), line));
        // 60 frames at 60 per second cannot take less than about a second.
        Assert.True(run.Elapsed.TotalSeconds >= 0.9, run.ToString());
    }

    [Fact]
    public void FastHeadlessRunDoesNotWaitForTheClock()
    {
        // The 20 s limit below covers process start as well as the frames, so it sits far above
        // the work itself but still under the paced time.
        var run = AppProcess.Run(["--headless", "--fast", "--frames", "1800", "--data", Path.Combine(m_Dir, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[INFO] Stopped after 1800 frames (frame limit).", run.OutputLines);
        // Paced, 1800 frames would take 30 s.
        Assert.True(run.Elapsed.TotalSeconds < 20, run.ToString());
    }

    [Fact]
    public void DataFolderIsCreatedWhenMissing()
    {
        // Two missing levels, one with a space in its name: the parent has to be created too, and
        // the path must arrive as one argument.
        var data = Path.Combine(m_Dir, "nested", "user data");
        var run = AppProcess.Run(["--headless", "--fast", "--frames", "2", "--data", data]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(Directory.Exists(data));
        Assert.Contains($"data folder '{data}'", run.Output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutDataOptionTheFolderIsMadeUnderTheUsersLocalShareEvenOnAFreshAccount(bool xdgDataHome)
    {
        // A fresh home has no .local/share yet.
        var home = Path.Combine(m_Dir, "home");
        Directory.CreateDirectory(home);
        // Neither form of the share exists before the run, so the app has to create the whole
        // chain. With XDG_DATA_HOME set, the folder must land there although HOME is set as well.
        var share = xdgDataHome ? Path.Combine(m_Dir, "xdg data") : Path.Combine(home, ".local", "share");
        var run = AppProcess.Run(["--headless", "--fast", "--frames", "2"],
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdgDataHome ? share : null });

        var data = Path.Combine(share, "LaunchShell");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"data folder '{data}'", run.Output);
        Assert.True(Directory.Exists(data), run.ToString());
    }

    [Theory]
    [InlineData("file", "cannot be created: '{file}' is a file, not a folder.")]
    [InlineData("itself", "cannot be created: a file of that name is in the way.")]
    public void ADataFolderThatCannotBeCreatedSaysWhy(string inTheWay, string reason)
    {
        var file = Path.Combine(m_Dir, "plain file");
        File.WriteAllText(file, "not a folder");
        // "file" asks for a folder beneath a plain file, so the parent blocks it; "itself" asks
        // for the very path the file already has. Each has its own message.
        var data = inTheWay == "file" ? Path.Combine(file, "data") : file;

        var run = AppProcess.Run(["--headless", "--fast", "--frames", "2", "--data", data]);

        Assert.True(run.ExitCode == 1, run.ToString());
        // Comparing the whole list proves that the error is the only line and that no frame was
        // run or logged. The {file} mark is filled in here because attribute arguments must be
        // constants, while the temporary path is known only at run time.
        Assert.Equal([$"[ERROR] The data folder '{data}' {reason.Replace("{file}", file, StringComparison.Ordinal)}"], run.OutputLines);
    }

    /// <summary>
    /// In the last case help comes before the unknown option and wins, so the run still succeeds.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--help", "--bogus")]
    public void HelpPrintsTheUsageAndSucceeds(params string[] args)
    {
        var run = AppProcess.Run(args);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.StartsWith("Usage: LaunchShell.App [options]", run.Output);
        Assert.Contains("--version", run.Output);
        // Help that was asked for goes to standard output; the usage text after a bad command line
        // goes to the error stream instead.
        Assert.Equal(string.Empty, run.Errors);
    }

    [Fact]
    public void VersionPrintsTheApplicationAndTheGameVersions()
    {
        var run = AppProcess.Run(["--version"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["application 1.0.0", "game 1.0.0 (internal 1)"], run.OutputLines);
    }

    /// <summary>
    /// One case has no display named, the other names one that must not exist on the test machine;
    /// a server running at :987 would break it.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":987", "the X display ':987' cannot be opened")]
    public void WithoutADisplayTheWindowRunStopsWithAClearMessage(string? display, string reason)
    {
        var run = AppProcess.Run(["--frames", "3", "--data", Path.Combine(m_Dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"[ERROR] Cannot open a window: {reason}. Run with --headless", run.Output);
    }

    /// <summary>
    /// The cases are an unknown option, a missing value, an option without the one it depends on,
    /// and two options that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--fast")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void UsageErrorsExitWithCodeTwo(params string[] args)
    {
        var run = AppProcess.Run(args);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith("error: ", run.Errors);
        Assert.Contains("Usage: LaunchShell.App", run.Errors);
        // The refusal comes before the first log line, so standard output stays empty.
        Assert.Equal(string.Empty, run.Output);
    }

    /// <summary>
    /// Anchored at the start only: a level in brackets, one space, then a character that is not
    /// blank. A continuation line without its level, or an entry with empty text, does not match.
    /// </summary>
    [GeneratedRegex(@"^\[(DEBUG|INFO|WARNING|ERROR)\] \S")]
    private static partial Regex LogLine();
}
