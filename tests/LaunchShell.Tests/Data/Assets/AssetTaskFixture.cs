using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Tests.Data.Assets;

/// <summary>
/// A stage whose resource component reads a temp Assets folder in the editor resource mode; assets listed in
/// <see cref="Decoder"/> decode to something else than their file says.
/// </summary>
public abstract class AssetTaskFixture : IDisposable
{
    protected AssetTaskFixture()
    {
        FrameworkState.Reset();
        Stage = new Stage(new ManualClock());
        Stage.Assets.Root = Root;
        var scene = SceneDocument.Parse("""
            { "objects": [ { "name": "Framework", "components": [
                { "type": "LaunchShell.Framework.Components.BaseComponent", "fields": { "editorResourceMode": true } },
                { "type": "LaunchShell.Framework.Resource.ResourceComponent" } ] } ] }
            """, "Assets.scene.json");
        Stage.LoadScene(scene);
        Stage.RunFrame();
        Resource = Stage.Find("Framework")!.GetBehaviour<ResourceComponent>()!;
        Decoder = new SwapDecoder(Stage.Assets);
        Resource.EditorResourceHelper!.SetAssetDecoder(Decoder);
        Logger.Sink = Log;
    }

    protected Stage Stage { get; }

    protected ResourceComponent Resource { get; }

    protected SwapDecoder Decoder { get; }

    protected CaptureLogSink Log { get; } = new();

    protected string Root { get; } = Directory.CreateTempSubdirectory("launchshell-assettasks-").FullName;

    protected void WriteAsset(string assetPath, string text)
    {
        var full = Path.Combine(Root, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Steps frames until the task has completed.</summary>
    protected T Await<T>(Task<T> task)
    {
        Assert.True(Stage.RunUntil(() => task.IsCompleted, maxFrames: 2000), "the task did not complete");
        return task.Result;
    }

    /// <summary>Steps frames until the task has completed and returns its failure.</summary>
    protected Exception Failure(Task task)
    {
        Assert.True(Stage.RunUntil(() => task.IsCompleted, maxFrames: 2000), "the task did not complete");
        Assert.True(task.IsFaulted, $"the task is {task.Status}");
        return Assert.Single(task.Exception!.InnerExceptions);
    }

    public void Dispose()
    {
        Stage.Dispose();
        FrameworkState.Reset();
        Logger.ResetSink();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>Decodes as usual, except for the assets given a stand-in; counts decodes per asset.</summary>
    protected sealed class SwapDecoder(AssetStore store) : IAssetDecoder
    {
        private readonly DefaultAssetDecoder m_Inner = new(store);

        public Dictionary<string, Func<object>> Swaps { get; } = new(StringComparer.Ordinal);

        public List<string> Decoded { get; } = new();

        public object? Decode(string assetName, byte[] bytes, Type? assetType)
        {
            Decoded.Add(assetName);
            return Swaps.TryGetValue(assetName, out var make) ? make() : m_Inner.Decode(assetName, bytes, assetType);
        }
    }

    /// <summary>An engine object of its own kind, for loads that expect another.</summary>
    protected sealed class OddAsset : DataAsset;
}
