/*
 * Runs PathUtility.DeleteDirectoryInAssets on real files and checks both what is left on disk and
 * what was logged. The constructor resets the framework's static state, then installs the
 * capturing log sink and makes a temporary directory the stage's application folder. Each test
 * lays out files with Make, calls the method with a path relative to "Assets", and looks at the
 * result. An empty log stands for success, and a refused path gives exactly one error line.
 */
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Launch;

namespace LaunchShell.Tests.Launch.Helpers;

/// <summary>Deleting a folder of the assets and its ".meta" file, on a data folder of the test's own.</summary>
public sealed class DeleteDirectoryInAssetsTests : IDisposable
{
    private readonly string m_DataPath = Directory.CreateTempSubdirectory("launchshell-paths-").FullName;
    private readonly Stage m_Stage = new(new ManualClock());
    private readonly CaptureLogSink m_Log = new();

    public DeleteDirectoryInAssetsTests()
    {
        FrameworkState.Reset();
        Logger.Sink = m_Log;
        m_Stage.Environment.AppFolder = m_DataPath;
    }

    public void Dispose()
    {
        m_Stage.Dispose();
        FrameworkState.Reset();
        Directory.Delete(m_DataPath, recursive: true);
    }

    private string Assets(string relative) => Path.Combine(m_DataPath, "Assets", relative);

    /// <summary>
    /// Starts at the data folder, one level above Assets(), so a test can also place files beside
    /// the assets folder. The parent directories come first because File.WriteAllText does not
    /// create them.
    /// </summary>
    private string Make(string relativeToData)
    {
        var full = Path.Combine(m_DataPath, relativeToData);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, "x");
        return full;
    }

    [Fact]
    public void FolderWithEverythingBelowItAndItsMetaFileGo()
    {
        Make("Assets/Game/Old/a.bytes");
        Make("Assets/Game/Old/Deep/b.bytes");
        Make("Assets/Game/Old.meta");
        // The name "Older" begins with "Old", so matching by text prefix instead of by whole
        // folder name would delete this file too.
        var sibling = Make("Assets/Game/Older/c.bytes");

        PathUtility.DeleteDirectoryInAssets("Game/Old");

        Assert.False(Directory.Exists(Assets("Game/Old")));
        Assert.False(File.Exists(Assets("Game/Old.meta")));
        Assert.True(File.Exists(sibling));
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void MissingFolderStillLosesItsMetaFile()
    {
        // The dot matters: ".meta" must be appended to the whole name. Replacing an extension
        // would look for "Gone.meta" and leave this file behind.
        Make("Assets/Gone.v2.meta");

        PathUtility.DeleteDirectoryInAssets("Gone.v2");

        Assert.False(File.Exists(Assets("Gone.v2.meta")));
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void NothingThereIsNoError()
    {
        PathUtility.DeleteDirectoryInAssets("Nothing/Here");
        Assert.Empty(m_Log.Entries);
    }

    [Theory]
    [InlineData("../Outside")]
    [InlineData("Game/../../Outside")]
    [InlineData(@"..\Outside")]
    [InlineData("/OUTSIDE_ROOT/Outside")]
    [InlineData(@"C:\Outside")]
    [InlineData(@"\Outside")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(".")]
    [InlineData(null)]
    public void PathsThatLeaveTheAssetsFolderAreRefusedAndDeleteNothing(string? relative)
    {
        var outside = Make("Outside/keep.txt");
        var outsideMeta = Make("Outside.meta");
        var inside = Make("Assets/keep.txt");
        var assetsMeta = Make("Assets.meta");
        // Attribute arguments must be constants, so the row carries a marker for the temporary
        // folder. Here "/OUTSIDE_ROOT/Outside" becomes the absolute path of the folder made above,
        // and null stays null.
        relative = relative?.Replace("/OUTSIDE_ROOT", m_DataPath);

        PathUtility.DeleteDirectoryInAssets(relative!);

        Assert.True(File.Exists(outside) && File.Exists(outsideMeta) && File.Exists(inside) && File.Exists(assetsMeta));
        var line = Assert.Single(m_Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal($"Can not delete '{relative}': the path must lie inside the assets folder.", line.Text);
    }
}
