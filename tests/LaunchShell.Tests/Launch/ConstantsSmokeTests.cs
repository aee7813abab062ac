/*
 * Checks that the launch constants agree with each other, with the resource layer and with the
 * expected paths. Most tests compare values directly, but the version file name is fixed at its
 * first use in the process, so that test reads it from a second copy of the assembly in a
 * collectible load context and then waits for the copy to unload.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using LaunchShell.Engine;
using LaunchShell.Framework.Resource;
using LaunchShell.Launch;

namespace LaunchShell.Tests.Launch;

public sealed class ConstantsSmokeTests
{
    /// <summary>
    /// Each dot is replaced on its own, so two in a row give two underscores, and an empty version
    /// still gives a file name.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "version_1_2_3.txt")]
    [InlineData("1.0", "version_1_0.txt")]
    [InlineData("7", "version_7.txt")]
    [InlineData("", "version_.txt")]
    [InlineData("2..0", "version_2__0.txt")]
    public void TheVersionFileNameReplacesEveryDotOfTheApplicationVersion(string applicationVersion, string expected)
        => Assert.Equal(expected, Constant.HotUpdate.VersionFileNameOf(applicationVersion));

    [Fact]
    public void TheVersionFileNameIsTakenFromTheRunningApplicationOnce()
    {
        var copy = ReadVersionFileNameFromAFreshCopy(out var seen);

        // The second read happens under 9.9.9 and must still give the first name, which shows the
        // value is not worked out again.
        Assert.Equal(["version_3_4_5.txt", "version_3_4_5.txt"], seen);
        // The copy must be gone before other tests look types up by name across the loaded assemblies.
        for (int i = 0; copy.IsAlive && i < 20; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(copy.IsAlive, "the fresh copy of the shell's assembly was not unloaded");
    }

    /// <summary>
    /// Loads a fresh copy of the shell's assembly, whose table nobody has used yet (the engine it runs on is this
    /// test's), and reads the version file name under application version 3.4.5, then again under 9.9.9.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ReadVersionFileNameFromAFreshCopy(out string[] seen)
    {
        var context = new AssemblyLoadContext("fresh constants", isCollectible: true);
        try
        {
            var table = context.LoadFromAssemblyPath(typeof(Constant).Assembly.Location).GetType("LaunchShell.Launch.Constant+HotUpdate")!;
            var field = table.GetField(nameof(Constant.HotUpdate.VersionFileName))!;
            // The stage has to exist with its version set before the first GetValue, because
            // reading the static field is what makes the table initialise.
            using var stage = new Stage(new ManualClock());
            stage.Environment.Version = "3.4.5";
            var first = (string)field.GetValue(null)!;
            stage.Environment.Version = "9.9.9";
            seen = [first, (string)field.GetValue(null)!];
        }
        finally
        {
            // Unload only starts the process; the context goes away once nothing refers to it.
            // Keeping the references in this method, which is never inlined, stops the caller's
            // frame from holding them.
            context.Unload();
        }
        // A strong reference would itself keep the context alive and make the caller's wait fail.
        return new WeakReference(context);
    }

    [Fact]
    public void ListPathsJoinTheirPartsWithOneSlash()
    {
        Assert.Equal(Constant.HotUpdate.Path + "/" + Constant.HotUpdate.ListFileName, Constant.HotUpdate.ListFilePath);
        Assert.Equal(Constant.HotUpdate.MetadataPath + "/" + Constant.HotUpdate.MetadataListFileName, Constant.HotUpdate.MetadataListFilePath);
        Assert.Equal("Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt", Constant.HotUpdate.ListFilePath);
        Assert.Equal("Assets/GameMain/Dlls/Metadata/MetadataList.txt", Constant.HotUpdate.MetadataListFilePath);
    }

    [Fact]
    public void TheVersionListNameIsTheResourceLayers()
        => Assert.Equal(ResourceNames.VersionListName, Constant.HotUpdate.VersionListName);

    /// <summary>
    /// Filling the muted and volume formats with a group name must give the ready-made keys, so
    /// that both ways of building a key reach the same stored setting.
    /// </summary>
    [Fact]
    public void TheSoundKeysAreTheFormatKeysFilledWithTheGroupNames()
    {
        foreach (var (group, muted, volume) in new[]
                 {
                     ("Music", Constant.Setting.MusicMuted, Constant.Setting.MusicVolume),
                     ("Sound", Constant.Setting.SoundMuted, Constant.Setting.SoundVolume),
                     ("UISound", Constant.Setting.UISoundMuted, Constant.Setting.UISoundVolume),
                 })
        {
            Assert.Equal(string.Format(Constant.Setting.SoundGroupMuted, group), muted);
            Assert.Equal(string.Format(Constant.Setting.SoundGroupVolume, group), volume);
        }
    }
}
