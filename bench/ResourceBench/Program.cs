using System.Diagnostics;
using System.Globalization;
using LaunchShell.Engine;
using LaunchShell.Framework.Download;
using LaunchShell.Framework.Resource;
using LaunchShell.Packer;
using LaunchShell.UpdateServer;

// Updating N MB of resources from the loopback server, against fetching the same compressed bytes with a
// plain HttpClient in the same run: frames as fast as they go, and frames paced at 60 per second as in the
// app. Medians of the runs, each kind interleaved with the others so a busy moment of the machine hits all.
// Usage: ResourceBench [--size-mb 50] [--files 10] [--runs 15] [--concurrency 3]
int sizeMb = 50, files = 10, runs = 15, concurrency = 3;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--size-mb": sizeMb = value; break;
        case "--files": files = value; break;
        case "--runs": runs = value; break;
        case "--concurrency": concurrency = value; break;
        default: Console.Error.WriteLine($"Unknown argument '{args[i]}'."); return 2;
    }
}

string root = Directory.CreateTempSubdirectory("resource-bench-").FullName;
try
{
    string assets = Path.Combine(root, "Project", "Assets");
    var collection = new List<string>();
    var random = new Random(7);
    int bytesPerFile = sizeMb * 1024 * 1024 / files;
    for (int f = 0; f < files; f++)
    {
        string folder = Path.Combine(assets, "Bench", $"Part{f}");
        Directory.CreateDirectory(folder);
        var data = new byte[bytesPerFile];
        random.NextBytes(data); // incompressible: the download carries every byte
        File.WriteAllBytes(Path.Combine(folder, "Data.bytes"), data);
        collection.Add($"{{ \"name\": \"Bench/Part{f}\", \"groups\": [\"Remote\"], \"assets\": [\"Assets/Bench/Part{f}/\"] }}");
    }
    string collectionPath = Path.Combine(root, "Project", "ResourceCollection.json");
    File.WriteAllText(collectionPath, "{ \"builtInGroup\": \"BuiltIn\", \"resources\": [" + string.Join(",", collection) + "] }");
    var packWatch = Stopwatch.StartNew();
    var pack = ResourcePacker.Pack(new PackerOptions
    {
        AssetsPath = assets, CollectionPath = collectionPath, PackagedPath = Path.Combine(root, "packaged"),
        UpdatePath = Path.Combine(root, "update"), KeyPath = Path.Combine(root, "obj", "key.pem"), CreateKey = true,
        InternalResourceVersion = 1, GameVersion = "1.0.0",
    }, TextWriter.Null);
    Console.WriteLine($"Packed {pack.ResourceCount} resources, {pack.TotalLength / 1e6:0.0} MB ({pack.TotalCompressedLength / 1e6:0.0} MB compressed) in {packWatch.Elapsed.TotalSeconds:0.00} s.");

    await using var server = await StaticUpdateServer.StartAsync(Path.Combine(root, "update"));
    var document = VersionDocument.Parse(File.ReadAllBytes(Path.Combine(root, "update", ResourceNames.VersionDocumentFileName)));
    var remoteFiles = Directory.GetFiles(Path.Combine(root, "update", "Bench"), "*.dat").Select(p => "Bench/" + Path.GetFileName(p)).ToArray();

    // Untimed rounds first warm the server and the page cache and let the hot code reach its optimised form.
    for (int warm = 0; warm < 3; warm++)
    {
        await RawAsync(server, remoteFiles, Path.Combine(root, "warm-raw"), concurrency);
        Managed(server, document, pack.PublicKeyPem, Path.Combine(root, "warm-rw"), concurrency, framesPerSecond: 0);
    }

    var raw = new List<double>();
    var rawSynced = new List<double>();
    var floor = new List<double>();
    var updateBytes = remoteFiles.Select(f => File.ReadAllBytes(Path.Combine(root, "update", f))).ToArray();
    var free = new List<double>();
    var paced = new List<double>();
    var rawCpu = new List<double>();
    var pacedCpu = new List<double>();
    var self = System.Diagnostics.Process.GetCurrentProcess();
    for (int run = 0; run < runs; run++)
    {
        var cpu = self.TotalProcessorTime;
        raw.Add(await RawAsync(server, remoteFiles, Path.Combine(root, $"raw{run}"), concurrency));
        self.Refresh();
        rawCpu.Add((self.TotalProcessorTime - cpu).TotalSeconds);
        rawSynced.Add(await RawAsync(server, remoteFiles, Path.Combine(root, $"raw-synced{run}"), concurrency, sync: true));
        floor.Add(await DurableFloorAsync(updateBytes, Path.Combine(root, $"floor{run}"), concurrency));
        free.Add(Managed(server, document, pack.PublicKeyPem, Path.Combine(root, $"rw{run}"), concurrency, framesPerSecond: 0));
        self.Refresh();
        cpu = self.TotalProcessorTime;
        paced.Add(Managed(server, document, pack.PublicKeyPem, Path.Combine(root, $"rw60-{run}"), concurrency, framesPerSecond: 60));
        self.Refresh();
        pacedCpu.Add((self.TotalProcessorTime - cpu).TotalSeconds);
        Console.WriteLine(FormattableString.Invariant(
            $"run {run + 1}: HttpClient {raw[^1]:0.000} s, resource update {free[^1]:0.000} s ({free[^1] / raw[^1]:0.00}), at 60 fps {paced[^1]:0.000} s ({paced[^1] / raw[^1]:0.00})"));
    }
    double rawMedian = Median(raw), freeMedian = Median(free), pacedMedian = Median(paced);
    double mb = pack.TotalCompressedLength / 1e6;
    Console.WriteLine(FormattableString.Invariant(
        $"median of {runs}: HttpClient {rawMedian:0.000} s ({mb / rawMedian:0} MB/s), resource update {freeMedian:0.000} s ({mb / freeMedian:0} MB/s), at 60 fps {pacedMedian:0.000} s ({mb / pacedMedian:0} MB/s)"));
    // CPU time of the whole process over a round (the in-process server, and the untimed version list and check of the
    // update, included): a busy machine stretches wall time, not this.
    Console.WriteLine(FormattableString.Invariant(
        $"median CPU time: HttpClient {Median(rawCpu):0.000} s, resource update at 60 fps {Median(pacedCpu):0.000} s (ratio {Median(pacedCpu) / Median(rawCpu):0.00}); load average {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown")} on {Environment.ProcessorCount} cores"));
    // Not the baseline: the same copy with each file synced before it is closed, the least a client that keeps what it
    // fetched across a power cut must spend (the update syncs its output before the rename).
    double syncedMedian = Median(rawSynced);
    Console.WriteLine(FormattableString.Invariant(
        $"for comparison: HttpClient copy with each file synced {syncedMedian:0.000} s ({syncedMedian / rawMedian:0.00} x the raw copy); resource update vs it {freeMedian / syncedMedian:0.00}"));
    // Nor this: the same bytes from memory straight to disk, each file synced, no network: the disk's own floor for
    // storing them safely. When it is above the target, no update that syncs before its rename can reach the target.
    double floorMedian = Median(floor);
    Console.WriteLine(FormattableString.Invariant(
        $"for comparison: the same bytes written from memory, each file synced, no network {floorMedian:0.000} s ({floorMedian / rawMedian:0.00} x the raw copy); resource update vs it {freeMedian / floorMedian:0.00}"));
    Console.WriteLine(FormattableString.Invariant($"result: resource update vs raw transfer ratio = {freeMedian / rawMedian:0.00}"));
    Console.WriteLine(FormattableString.Invariant($"result: resource update at 60 fps vs raw transfer ratio = {pacedMedian / rawMedian:0.00}"));
    return 0;
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToArray();
    int mid = sorted.Length / 2;
    return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
}

// The same files, the same concurrency, written to disk (left to the page cache unless synced): the baseline.
static async Task<double> RawAsync(StaticUpdateServer server, string[] files, string folder, int concurrency, bool sync = false)
{
    Directory.CreateDirectory(folder);
    try
    {
        using var client = new HttpClient();
        var watch = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(concurrency);
        await Task.WhenAll(files.Select(async file =>
        {
            await gate.WaitAsync();
            try
            {
                await using var body = await client.GetStreamAsync(server.UriOf(file));
                await using var output = File.Create(Path.Combine(folder, Path.GetFileName(file)));
                await body.CopyToAsync(output);
                if (sync) output.Flush(flushToDisk: true);
            }
            finally { gate.Release(); }
        }));
        return watch.Elapsed.TotalSeconds;
    }
    finally { Directory.Delete(folder, recursive: true); }
}

// What the disk alone needs to keep the bytes across a power cut: each file written whole and synced, the same
// concurrency, nothing fetched or checked.
static async Task<double> DurableFloorAsync(byte[][] contents, string folder, int concurrency)
{
    Directory.CreateDirectory(folder);
    try
    {
        var watch = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(concurrency);
        await Task.WhenAll(contents.Select((bytes, index) => Task.Run(async () =>
        {
            await gate.WaitAsync();
            try
            {
                await using var output = File.Create(Path.Combine(folder, $"part{index}.dat"));
                output.Write(bytes);
                output.Flush(flushToDisk: true);
            }
            finally { gate.Release(); }
        })));
        return watch.Elapsed.TotalSeconds;
    }
    finally { Directory.Delete(folder, recursive: true); }
}

// Version list and check first (not timed), then the whole update: download, both hash checks, decompression,
// move into place, until the completion callback. framesPerSecond 0 runs frames back to back.
static double Managed(StaticUpdateServer server, VersionDocument document, string publicKey, string readWrite, int concurrency, int framesPerSecond)
{
    try
    {
        using var stage = new Stage(new ManualClock());
        var download = new DownloadManager { MaxConcurrent = concurrency };
        var resource = new ResourceManager();
        resource.SetResourceMode(ResourceMode.Updatable);
        resource.SetReadOnlyPath(readWrite);
        resource.SetReadWritePath(readWrite);
        resource.PublicKey = publicKey;
        resource.UpdatePrefixUri = server.BaseAddress.AbsoluteUri;
        resource.SetDownloadManager(download);
        stage.AfterUpdate += () =>
        {
            resource.Update(0, 0);
            download.Update(0, 0);
        };
        bool listed = false, checkedOut = false;
        bool? result = null;
        resource.UpdateVersionList(document.VersionListLength, document.VersionListHashCode, document.VersionListCompressedLength,
            document.VersionListCompressedHashCode, new VersionListUpdateCallbacks((p, u) => listed = true, (u, e) => throw new InvalidOperationException(e)));
        if (!stage.RunUntil(() => listed, int.MaxValue, 60)) throw new TimeoutException("version list");
        resource.CheckResources((m, r, c, l, cl) => checkedOut = true);
        if (!stage.RunUntil(() => checkedOut, int.MaxValue, 60)) throw new TimeoutException("check");
        var watch = Stopwatch.StartNew();
        double seconds = 0;
        // Timed to the callback itself, not to the end of the frame or the pause after it.
        resource.UpdateResources((group, ok) =>
        {
            seconds = watch.Elapsed.TotalSeconds;
            result = ok;
        });
        if (framesPerSecond <= 0)
        {
            if (!stage.RunUntil(() => result is not null, int.MaxValue, 300)) throw new TimeoutException("update");
        }
        else
        {
            long frameTicks = Stopwatch.Frequency / framesPerSecond;
            long next = Stopwatch.GetTimestamp();
            while (result is null)
            {
                if (watch.Elapsed.TotalSeconds > 300) throw new TimeoutException("update");
                stage.RunFrame();
                if (result is not null) break;
                next += frameTicks;
                long wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                else next = Stopwatch.GetTimestamp();
            }
        }
        if (result != true) throw new InvalidOperationException("The update failed.");
        resource.Shutdown();
        download.Shutdown();
        return seconds;
    }
    finally
    {
        try { Directory.Delete(readWrite, recursive: true); } catch (IOException) { }
    }
}
