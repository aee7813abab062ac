using System.Diagnostics;
using System.Globalization;
using LaunchShell.Bench;
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.ObjectPools;
using LaunchShell.Framework.Resource;
using LaunchShell.Things.Core;

// Showing and hiding N things through the Thing manager: from a warm instance pool (the show is synchronous) against
// a pool that keeps nothing, so every show loads the template asset through the editor resource helper and spawns a
// fresh instance, and every recycle destroys it. One round = show N, wait until all are shown, hide N, one update
// (recycle), one frame (destroyed objects leave). Rounds of both kinds are interleaved; medians of the runs.
// Usage: ThingBench [--things 10000] [--runs 9]
int things = 10_000, runs = 9;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--things": things = value; break;
        case "--runs": runs = value; break;
        default: Console.Error.WriteLine($"Unknown argument '{args[i]}'."); return 2;
    }
}

const string AssetName = "Assets/Things/Block.template.json";
string root = Directory.CreateTempSubdirectory("thing-bench-").FullName;
try
{
    Directory.CreateDirectory(Path.Combine(root, "Assets", "Things"));
    File.WriteAllText(Path.Combine(root, "Assets", "Things", "Block.template.json"), """
        { "objects": [ { "name": "Block", "transform": { "position": [0, 0] },
            "components": [ { "type": "LaunchShell.Bench.BlockThing" } ],
            "children": [ { "name": "Body", "transform": { "scale": [2, 2] } }, { "name": "Shadow", "transform": { "position": [4, -4] } } ] } ] }
        """);

    using var stage = new Stage(new ManualClock());
    var store = new AssetStore(stage, root);
    var resources = new EditorResourceHelper(store);
    var helper = new BlockHelper(resources);
    var manager = ModuleRegistry.Get<IThingManager>();
    manager.SetObjectPoolManager(ModuleRegistry.Get<IObjectPoolHub>());
    manager.SetResourceManager(resources);
    manager.SetThingHelper(helper);
    manager.AddThingGroup("pooled", float.MaxValue, things, float.MaxValue, 0, new BlockGroupHelper(new SceneObject(stage, "Pooled")));
    manager.AddThingGroup("fresh", float.MaxValue, 0, float.MaxValue, 0, new BlockGroupHelper(new SceneObject(stage, "Fresh")));
    var ids = Enumerable.Range(0, things).Select(i => "thing " + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    int shown = 0;
    manager.ShowThingSuccess += (_, _) => shown++;
    manager.ShowThingFailure += (_, e) => throw new InvalidOperationException(e.ErrorMessage);

    void Frame()
    {
        resources.Update(1f / 60f, 1f / 60f);
        ModuleRegistry.Update(1f / 60f, 1f / 60f);
        stage.RunFrame();
    }

    double Round(string group)
    {
        shown = 0;
        var watch = Stopwatch.StartNew();
        foreach (var id in ids) manager.ShowThing(id, AssetName, group);
        while (shown < things)
        {
            if (watch.Elapsed.TotalSeconds > 120) throw new TimeoutException($"Only {shown} of {things} things were shown.");
            Frame();
        }
        foreach (var id in ids) manager.HideThing(id);
        Frame();
        watch.Stop();
        if (manager.ThingCount != 0) throw new InvalidOperationException("Things are still registered.");
        return watch.Elapsed.TotalMilliseconds;
    }

    // Untimed: fills the pool with N instances and warms the JIT on both paths.
    Round("pooled");
    Round("fresh");
    int instantiatedAfterWarmUp = helper.Instantiated;

    var pooled = new List<double>();
    var fresh = new List<double>();
    for (int run = 0; run < runs; run++)
    {
        pooled.Add(Round("pooled"));
        fresh.Add(Round("fresh"));
    }
    if (helper.Instantiated - instantiatedAfterWarmUp != runs * things)
        throw new InvalidOperationException("The pooled rounds instantiated, or the fresh rounds reused, an instance.");

    double pooledMedian = Median(pooled), freshMedian = Median(fresh);
    Console.WriteLine($"{things} things, {runs} runs of each kind.");
    Console.WriteLine($"pooled show/hide: median {pooledMedian:0.0} ms (min {pooled.Min():0.0}, max {pooled.Max():0.0})");
    Console.WriteLine($"fresh show/hide:  median {freshMedian:0.0} ms (min {fresh.Min():0.0}, max {fresh.Max():0.0})");
    Console.WriteLine(FormattableString.Invariant($"result: pooled show/hide ms = {pooledMedian:0.0}"));
    Console.WriteLine(FormattableString.Invariant($"result: fresh show/hide ms = {freshMedian:0.0}"));
    Console.WriteLine(FormattableString.Invariant($"result: pooled show/hide vs fresh ratio = {pooledMedian / freshMedian:0.000}"));
    return 0;
}
finally
{
    FrameworkState.Reset();
    Directory.Delete(root, recursive: true);
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
