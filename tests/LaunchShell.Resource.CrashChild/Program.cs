using LaunchShell.Engine;
using LaunchShell.Framework.Download;
using LaunchShell.Framework.Resource;

// Brings a read-write folder up to an update folder's version: version list, verification, check, update.
// With --hold STAGE it stops for good when a resource update reaches that stage (for --resource NAME only, if
// given) and says so on a line "held STAGE NAME", so the test can kill it there.
// Usage: CrashChild --read-write DIR --prefix URI --document FILE --key FILE [--variant V] [--hold STAGE] [--resource NAME]
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (int i = 0; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
string? hold = options.GetValueOrDefault("--hold");
string? only = options.GetValueOrDefault("--resource");
if (hold is not null)
{
    ResourceManager.StageReached = (stage, name) =>
    {
        if (stage != hold || (only is not null && name != only)) return;
        Console.Out.WriteLine($"held {stage} {name}");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    };
}

using var stage = new Stage(new ManualClock());
var download = new DownloadManager();
var resource = new ResourceManager();
resource.SetResourceMode(ResourceMode.Updatable);
resource.SetReadOnlyPath(options["--read-write"]);
resource.SetReadWritePath(options["--read-write"]);
resource.PublicKey = File.ReadAllText(options["--key"]);
resource.UpdatePrefixUri = options["--prefix"];
if (options.TryGetValue("--variant", out var variant)) resource.SetCurrentVariant(variant);
resource.SetDownloadManager(download);
stage.AfterUpdate += () =>
{
    resource.Update(0, 0);
    download.Update(0, 0);
};
var document = VersionDocument.Parse(File.ReadAllBytes(options["--document"]));

bool done = false;
string? failure = null;
if (resource.CheckVersionList(document.InternalResourceVersion) == VersionListStatus.NeedUpdate)
{
    resource.UpdateVersionList(document.VersionListLength, document.VersionListHashCode, document.VersionListCompressedLength,
        document.VersionListCompressedHashCode, new VersionListUpdateCallbacks((p, u) => done = true, (u, e) => { failure = e; done = true; }));
    Wait("version list");
}
done = false;
resource.VerifyResources(ok => done = true);
Wait("verification");
done = false;
int count = 0;
resource.CheckResources((moved, removed, updates, length, compressed) =>
{
    count = updates;
    done = true;
    Console.Out.WriteLine($"check moved {moved} update {updates}");
});
Wait("check");
bool? result = null;
resource.UpdateResources((group, ok) => result = ok);
if (!stage.RunUntil(() => result is not null, int.MaxValue, 120)) return Fail("The update did not end.");
resource.Shutdown();
download.Shutdown();
Console.Out.WriteLine($"update complete {result}");
return result == true ? 0 : 1;

void Wait(string what)
{
    if (!stage.RunUntil(() => done, int.MaxValue, 60)) Environment.Exit(Fail($"The {what} did not end."));
    if (failure is not null) Environment.Exit(Fail($"The {what} failed: {failure}"));
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 3;
}
