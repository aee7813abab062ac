/*
 * Loads assets through the editor resource helper from the sample project's folder and checks the
 * reported status and availability. The helper makes progress only when updated, so the test hooks
 * it to the stage's frames and runs them until a callback sets the status.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Resource.Tests;

/// <summary>The editor resource mode reads assets straight from the Assets folder.</summary>
public sealed class EditorResourceHelperTests : IDisposable
{
    private readonly SampleBuild m_Build = new();
    private readonly Stage m_Stage = new(new ManualClock());

    public void Dispose()
    {
        m_Stage.Dispose();
        m_Build.Dispose();
    }

    /// <summary>
    /// A null type accepts whatever the file holds. The last case names an existing file without
    /// its leading Assets folder and is therefore not found.
    /// </summary>
    [Theory]
    [InlineData(SampleBuild.HotUpdateList, null, AssetLoadStatus.Success)]
    [InlineData(SampleBuild.Atlas, null, AssetLoadStatus.Success)]
    [InlineData("Assets/GameMain/Nothing.txt", null, AssetLoadStatus.NotExist)]
    [InlineData(SampleBuild.Settings, typeof(Texture), AssetLoadStatus.TypeError)]
    [InlineData("GameMain/Settings.json", null, AssetLoadStatus.NotExist)]
    public void Loads_from_the_assets_folder_with_the_same_callbacks(string assetName, Type? type, AssetLoadStatus expected)
    {
        var helper = new EditorResourceHelper(new AssetStore(m_Stage, m_Build.ProjectPath));
        m_Stage.AfterUpdate += () => helper.Update(0, 0);
        object? asset = null;
        AssetLoadStatus? status = null;
        helper.LoadAsset(assetName, type, 0, new AssetLoadCallbacks((_, a, _, _) => { asset = a; status = AssetLoadStatus.Success; },
            (_, s, _, _) => status = s), null);

        Assert.True(m_Stage.RunUntil(() => status is not null, 100_000, 10));

        Assert.Equal(expected, status);
        // After a type error the file exists but nothing was loaded, so it counts as OnDisk.
        Assert.Equal(expected == AssetLoadStatus.Success ? AssetAvailability.Loaded : expected == AssetLoadStatus.NotExist ? AssetAvailability.NotExist : AssetAvailability.OnDisk,
            helper.HasAsset(assetName));
        if (asset is not null)
        {
            // Unloading drops the loaded asset but leaves its file, so availability falls back
            // from Loaded to OnDisk.
            helper.UnloadAsset(asset);
            Assert.Equal(AssetAvailability.OnDisk, helper.HasAsset(assetName));
        }
    }
}
