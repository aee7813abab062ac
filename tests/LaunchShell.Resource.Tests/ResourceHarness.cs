/*
 * Lets a test drive the resource and download managers frame by frame and wait for their callbacks
 * as if the calls were synchronous. The constructor configures both managers, subscribes to the
 * resource events and hooks their updates to the stage, so work done in those updates advances
 * only while the stage runs frames. The wrapper methods all start an operation, let its callback
 * store a result, step frames through Run until the result is there, and return it. Events and
 * most callbacks pass through Note, which keeps their order and checks the thread.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Download;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Resource.Tests;

/// <summary>
/// A headless stage whose frames update a download manager and a resource manager, recording every
/// resource event as a line, and that every callback came on the main thread.
/// </summary>
public sealed class ResourceHarness : IDisposable
{
    /// <summary>
    /// The build must be packed before this runs: its public key is copied here once, and a later
    /// Pack does not reach the manager. Passing another publicKey lets a test check a list against
    /// a key that did not sign it.
    /// </summary>
    public ResourceHarness(SampleBuild build, ResourceMode mode = ResourceMode.Updatable, string? publicKey = null)
    {
        Stage = new Stage(new ManualClock());
        Download = new DownloadManager();
        Resource = new ResourceManager();
        Resource.SetResourceMode(mode);
        Resource.SetReadOnlyPath(build.PackagedPath);
        Resource.SetReadWritePath(build.ReadWritePath);
        Resource.PublicKey = publicKey ?? build.PublicKey;
        Resource.SetDownloadManager(Download);
        Resource.ResourceVerifyStart += (count, total) => Note($"verify start {count} {total}");
        Resource.ResourceVerifySuccess += (name, length) => Note($"verify success {name}");
        Resource.ResourceVerifyFailure += name => Note($"verify failure {name}");
        Resource.ResourceUpdateStart += (name, path, uri, current, compressed, retry) => Note($"update start {name} retry {retry} from {current}");
        Resource.ResourceUpdateChanged += (name, path, uri, current, compressed) =>
        {
            // The speed is sampled inside the event, because by the end of a wait the value may
            // already have changed.
            Speeds.Add(Download.CurrentSpeed);
            Note($"update changed {name}");
        };
        Resource.ResourceUpdateSuccess += (name, path, uri, length, compressed) =>
        {
            Speeds.Add(Download.CurrentSpeed);
            Note($"update success {name}");
        };
        Resource.ResourceUpdateFailure += (name, uri, retry, total, message) => Note($"update failure {name} {retry}/{total}: {message}");
        // The same real frame time goes to both managers as both arguments, the resource manager
        // first.
        Stage.AfterUpdate += () =>
        {
            float dt = Stage.Time.RealDelta;
            Resource.Update(dt, dt);
            Download.Update(dt, dt);
        };
    }

    public Stage Stage { get; }
    public DownloadManager Download { get; }
    public ResourceManager Resource { get; }

    /// <summary>Events and callbacks in the order they arrived.</summary>
    public List<string> Log { get; } = new();

    public List<float> Speeds { get; } = new();

    /// <summary>
    /// Set by Note and not cleared again, so one call from another thread is still visible at the
    /// end of a test.
    /// </summary>
    public bool OffMainThread { get; private set; }

    /// <summary>The log with runs of "changed" lines for one resource folded into one line.</summary>
    public List<string> FoldedLog()
    {
        // Compares each line only with the last one kept. Two "update changed A" lines in a row
        // become one, but A, B, A stays three lines, so interleaved updates remain visible. Log
        // itself is left as it is.
        var folded = new List<string>();
        foreach (var line in Log)
            if (!(line.StartsWith("update changed ") && folded.Count > 0 && folded[^1] == line)) folded.Add(line);
        return folded;
    }

    public void Note(string line)
    {
        if (!Stage.IsMainThread) OffMainThread = true;
        Log.Add(line);
    }

    /// <summary>
    /// The limits on frames and seconds keep a lost callback from hanging the test run; the callers
    /// assert the result to name the operation that did not end.
    /// </summary>
    public bool Run(Func<bool> condition) => Stage.RunUntil(condition, maxFrames: 500_000, maxSeconds: 30);

    /// <summary>
    /// Text is the address on success and the error message on failure, so check Ok before reading
    /// it.
    /// </summary>
    public (bool Ok, string Text) UpdateVersionList(VersionDocument document)
    {
        (bool, string)? result = null;
        Resource.UpdateVersionList(document.VersionListLength, document.VersionListHashCode, document.VersionListCompressedLength,
            document.VersionListCompressedHashCode, new VersionListUpdateCallbacks(
                (path, uri) => { Note("version list success"); result = (true, uri); },
                (uri, error) => { Note("version list failure"); result = (false, error); }));
        Assert.True(Run(() => result is not null), "version list update did not end");
        return result!.Value;
    }

    public bool Verify()
    {
        // Null means the callback has not come yet, which keeps a finished verification that
        // returned false apart from one still running.
        bool? result = null;
        Resource.VerifyResources(ok => { Note($"verify complete {ok}"); result = ok; });
        Assert.True(Run(() => result is not null), "verification did not end");
        return result!.Value;
    }

    public (int Moved, int Removed, int Count, long Length, long Compressed) Check()
    {
        (int, int, int, long, long)? result = null;
        Resource.CheckResources((moved, removed, count, length, compressed) =>
        {
            // The lengths are left out of the log line; they are only in the returned tuple.
            Note($"check complete moved {moved} removed {removed} update {count}");
            result = (moved, removed, count, length, compressed);
        });
        Assert.True(Run(() => result is not null), "check did not end");
        return result!.Value;
    }

    public bool UpdateAll()
    {
        bool? result = null;
        // The wait ends with the first completion callback, whichever group it names.
        Resource.UpdateResources((group, ok) => { Note($"update complete {ok}"); result = ok; });
        Assert.True(Run(() => result is not null), "update did not end");
        return result!.Value;
    }

    /// <summary>Loads an asset and steps frames until one callback has come.</summary>
    public LoadOutcome Load(string assetName, Type? type = null)
    {
        // Made before the call, so callbacks that come during LoadAsset itself are recorded too.
        var outcome = new LoadOutcome();
        Resource.LoadAsset(assetName, type, 0, new AssetLoadCallbacks(
            (name, asset, duration, data) => { Note($"load success {name}"); outcome.Asset = asset; outcome.Done = true; },
            (name, status, error, data) => { Note($"load failure {name} {status}"); outcome.Status = status; outcome.Error = error; outcome.Done = true; },
            (name, progress, data) => outcome.Progress.Add(progress),
            (name, dependency, loaded, total, data) => outcome.Dependencies.Add($"{dependency} {loaded}/{total}")), null);
        Assert.True(Run(() => outcome.Done), $"load of {assetName} did not end");
        return outcome;
    }

    public void Dispose()
    {
        // The resource manager was given the download manager, so it is shut down first, and the
        // stage that drives both goes last.
        Resource.Shutdown();
        Download.Shutdown();
        Stage.Dispose();
    }
}

public sealed class LoadOutcome
{
    public bool Done;
    public object? Asset;
    /// <summary>
    /// Only the failure callback writes this, so a successful load keeps the starting value.
    /// </summary>
    public AssetLoadStatus Status = AssetLoadStatus.Success;
    public string? Error;
    public List<float> Progress { get; } = new();
    public List<string> Dependencies { get; } = new();
}
