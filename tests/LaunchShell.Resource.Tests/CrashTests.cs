using System.Diagnostics;
using System.Reflection;
using LaunchShell.Engine;
using LaunchShell.Framework.Resource;
using LaunchShell.UpdateServer;

namespace LaunchShell.Resource.Tests;

/// <summary>
/// An update in a real process of its own, killed (SIGKILL) at a chosen stage of one resource; the next start in
/// the same folder must lose nothing, corrupt nothing, and not fetch again what had arrived whole.
/// </summary>
public sealed class CrashTests : IAsyncLifetime, IDisposable
{
    private const string Held = "GameMain/Music";
    private readonly SampleBuild m_Build = new();
    private StaticUpdateServer m_Server = null!;

    public async Task InitializeAsync()
    {
        m_Build.Pack(resourceVersion: 5);
        m_Server = await StaticUpdateServer.StartAsync(m_Build.UpdatePath);
    }

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    public void Dispose() => m_Build.Dispose();

    [Theory]
    [InlineData("received")] // every compressed byte is on disk and checked; the new content is not yet synced
    [InlineData("synced")] // the new content is on disk beside the target, not yet renamed
    [InlineData("replaced")] // the content is in place, the read-write list does not record it yet
    public void An_update_killed_after_a_resource_arrived_whole_does_not_fetch_it_again(string stage)
    {
        string held = RunChildUntilHeld(stage, Held);
        Assert.Equal($"held {stage} {Held}", held);

        using var h = new ResourceHarness(m_Build);
        h.Resource.SetCurrentVariant("en");
        var document = m_Build.ReadDocument(m_Build.UpdatePath);
        h.Resource.UpdatePrefixUri = m_Server.BaseAddress.AbsoluteUri;
        Assert.Equal(VersionListStatus.Updated, h.Resource.CheckVersionList(document.InternalResourceVersion));
        h.Verify();
        h.Check();
        Assert.DoesNotContain(h.Resource.PendingUpdates, r => r.FullName == Held);
        Assert.True(h.UpdateAll());

        var music = h.Resource.VersionList!.FindResource(Held)!;
        string file = ResourceNames.RemoteFileName(music.FullName, music.HashCode);
        Assert.Single(m_Server.Requests, r => r.Path.EndsWith(file));
        // Nothing lost or damaged: every recorded file checks out and the assets read back.
        h.Log.Clear();
        Assert.True(h.Verify());
        Assert.Equal(0, h.Check().Count);
        Assert.Equal(SampleBuild.MusicBytes, Assert.IsType<TextAsset>(h.Load(SampleBuild.Music).Asset).Bytes);
        Assert.Equal(SampleBuild.DllBytes, Assert.IsType<TextAsset>(h.Load(SampleBuild.HotUpdateDll).Asset).Bytes);
        Assert.DoesNotContain(Directory.EnumerateFiles(m_Build.ReadWritePath, "*", SearchOption.AllDirectories),
            f => f.EndsWith(".dat" + AtomicFile.TemporarySuffix));
    }

    /// <summary>Starts the update in a child process, waits for it to report the stage, then kills it there.</summary>
    private string RunChildUntilHeld(string stage, string resource)
    {
        string keyPath = m_Build.Folder.Combine("child-key.pem");
        File.WriteAllText(keyPath, m_Build.PublicKey);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            ChildPath, "--read-write", m_Build.ReadWritePath, "--prefix", m_Server.BaseAddress.AbsoluteUri,
            "--document", Path.Combine(m_Build.UpdatePath, ResourceNames.VersionDocumentFileName), "--key", keyPath,
            "--variant", "en", "--hold", stage, "--resource", resource,
        }) start.ArgumentList.Add(a);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The child did not start.");
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            var output = new List<string>();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                var line = child.StandardOutput.ReadLineAsync();
                if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result is null) break;
                output.Add(line.Result);
                if (line.Result.StartsWith("held ")) return line.Result;
            }
            Assert.Fail($"The child never held at '{stage}':\n{string.Join("\n", output)}\n{(child.HasExited ? errors.Result : "")}");
            return string.Empty;
        }
        finally
        {
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
        }
    }

    private static string ChildPath
    {
        get
        {
            var path = typeof(CrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "CrashChildPath")?.Value;
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
                throw new InvalidOperationException($"The crash child was not found at '{path}'; build the solution first.");
            return path;
        }
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
