using LaunchShell.Engine;
using LaunchShell.Framework.Resource;
using LaunchShell.Launch;

namespace LaunchShell.Tests.Launch;

public sealed class ConstantsSmokeTests
{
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
        using var stage = new Stage(new ManualClock());
        string first = Constant.HotUpdate.VersionFileName;
        stage.Environment.Version = "9.9.9";

        Assert.StartsWith("version_", first);
        Assert.Same(first, Constant.HotUpdate.VersionFileName);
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
