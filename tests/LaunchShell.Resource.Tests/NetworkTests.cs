/*
 * Drives WebRequestManager and DownloadManager against a StaticUpdateServer that serves a
 * temporary www folder. The constructor writes the served files and hooks the managers' events and
 * Update calls to m_Stage; InitializeAsync then starts the server. Most tests queue work with a
 * tag as user data, run frames until m_Log has a success or failure line for that tag, and then
 * check the log, the files or the server's request list. m_Log has no lock because events are
 * expected on the thread that runs the frames, and Note records any that arrive elsewhere.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Download;
using LaunchShell.Framework.WebRequest;
using LaunchShell.UpdateServer;

namespace LaunchShell.Resource.Tests;

/// <summary>Web requests and downloads against a loopback server the test starts.</summary>
public sealed class NetworkTests : IAsyncLifetime, IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly Stage m_Stage = new(new ManualClock());
    private readonly WebRequestManager m_Web = new();
    private readonly DownloadManager m_Download = new();
    private readonly List<string> m_Log = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit calls after the constructor and before the
    /// test, so the constructor must not touch it.
    /// </summary>
    private StaticUpdateServer m_Server = null!;
    /// <summary>
    /// Set by Note when an event arrives off the main thread. Tests assert on it at the end, so a
    /// wrong thread shows up as a failed check of its own.
    /// </summary>
    private bool m_OffMainThread;
    /// <summary>
    /// Shared by all tests in the class, so it must not be modified; it is also the content of
    /// big.dat that downloads are compared with.
    /// </summary>
    private static readonly byte[] s_Big = Seeded(400_000);

    public NetworkTests()
    {
        Directory.CreateDirectory(m_Folder.Combine("www"));
        File.WriteAllText(m_Folder.Combine("www", "version.txt"), "{\"InternalResourceVersion\": 3}");
        File.WriteAllBytes(m_Folder.Combine("www", "big.dat"), s_Big);
        // part0.dat to part4.dat hold 50,000 to 50,004 bytes. The length is also the random seed,
        // so the files differ in content and a mixed-up download is noticed.
        for (int i = 0; i < 5; i++) File.WriteAllBytes(m_Folder.Combine("www", $"part{i}.dat"), Seeded(50_000 + i));
        // The lines have the form "kind outcome tag detail". Ended and many assertions match them
        // by prefix, so a change of wording here has to be made there too.
        m_Web.WebRequestSuccess += (id, uri, bytes, data) => Note($"web success {data} {bytes.Length}");
        m_Web.WebRequestFailure += (id, uri, error, data) => Note($"web failure {data} {error}");
        m_Download.DownloadStart += (id, path, uri, length, data) => Note($"download start {data} {length}");
        m_Download.DownloadUpdate += (id, path, uri, length, data) => Note($"download update {data}");
        m_Download.DownloadSuccess += (id, path, uri, length, data) => Note($"download success {data} {length}");
        m_Download.DownloadFailure += (id, path, uri, error, data) => Note($"download failure {data} {error}");
        // The managers raise their events from Update, so nothing is reported unless the stage
        // runs frames. Each frame counts as 1/60 of a second for them.
        m_Stage.AfterUpdate += () =>
        {
            m_Web.Update(1 / 60f, 1 / 60f);
            m_Download.Update(1 / 60f, 1 / 60f);
        };
    }

    public async Task InitializeAsync() => m_Server = await StaticUpdateServer.StartAsync(m_Folder.Combine("www"));

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    /// <summary>
    /// The managers are shut down before the folder is deleted, because their workers read and
    /// write files in it.
    /// </summary>
    public void Dispose()
    {
        m_Web.Shutdown();
        m_Download.Shutdown();
        m_Stage.Dispose();
        m_Folder.Dispose();
    }

    private void Note(string line)
    {
        if (!m_Stage.IsMainThread) m_OffMainThread = true;
        m_Log.Add(line);
    }

    /// <summary>
    /// Callers assert the result, so a wait that ends without its condition fails at that point.
    /// </summary>
    private bool Run(Func<bool> condition) => m_Stage.RunUntil(condition, 500_000, 30);

    /// <summary>
    /// True for success and failure alike, so a test must still check which one it got. The tag is
    /// matched as a prefix: "p1" would also be ended by a line for "p10", so tags within a test
    /// must not begin with one another.
    /// </summary>
    private bool Ended(string tag) => m_Log.Any(l => l.StartsWith($"web success {tag}") || l.StartsWith($"web failure {tag}")
        || l.StartsWith($"download success {tag}") || l.StartsWith($"download failure {tag}"));

    [Fact]
    public void Web_requests_answer_http_and_file_addresses_with_the_body_and_their_user_data()
    {
        string file = LocalFileAddress.FromPath(m_Folder.Combine("www", "version.txt"));
        m_Web.AddWebRequest(m_Server.UriOf("version.txt"), "remote");
        m_Web.AddWebRequest(file, "local");

        Assert.True(Run(() => Ended("remote") && Ended("local")));

        long length = new FileInfo(m_Folder.Combine("www", "version.txt")).Length;
        Assert.Contains($"web success remote {length}", m_Log);
        Assert.Contains($"web success local {length}", m_Log);
        Assert.False(m_OffMainThread);
    }

    [Theory]
    [InlineData("missing.txt", "404")]
    [InlineData("file", "does not exist")]
    public void Web_requests_for_what_is_not_there_fail_with_the_reason(string what, string reason)
    {
        // "file" is a marker for a local address whose file was never written; any other value is
        // a path to ask the server for.
        string uri = what == "file" ? LocalFileAddress.FromPath(m_Folder.Combine("www", "nothing.txt")) : m_Server.UriOf(what);
        m_Web.AddWebRequest(uri, "x");
        Assert.True(Run(() => Ended("x")));
        Assert.Contains(m_Log, l => l.StartsWith("web failure x") && l.Contains(reason));
    }

    [Theory]
    [InlineData("web", "file:///etc/hostname", "to 'file:///etc/hostname' was refused")]
    [InlineData("download", "file:///etc/hostname", "to 'file:///etc/hostname' was refused")]
    [InlineData("web", "ftp://127.0.0.1/version.txt", "to 'ftp://127.0.0.1/version.txt' was refused")]
    [InlineData("download", "/big.dat", null)]
    [InlineData("web", "/version.txt", null)]
    [InlineData("web", "/moved.txt", "redirected more than 10 times")]
    public void A_redirect_is_followed_only_to_http_and_a_refused_one_says_so(string kind, string location, string? reason)
    {
        // Fifty redirects are more than the ten that are followed, so "/moved.txt", which leads
        // back to itself, hits the limit before the fault runs out. A location such as "/big.dat"
        // is relative and has to be resolved against the server's address.
        m_Server.SetFault("moved.txt", new ServeFault(ServeFaultKind.Redirect, Count: 50, Location: location));
        var from = m_Server.UriOf("moved.txt");
        if (kind == "web") m_Web.AddWebRequest(from, "moved");
        else m_Download.AddDownload(m_Folder.Combine("out", "moved.dat"), from, 0, "moved");

        Assert.True(Run(() => Ended("moved")));

        if (reason is null) Assert.Contains(m_Log, l => l.StartsWith($"{kind} success moved"));
        else if (location == "/moved.txt") Assert.Contains(m_Log, l => l == $"{kind} failure moved Request of '{from}' was {reason}.");
        else Assert.Contains(m_Log, l => l.StartsWith($"{kind} failure moved Redirect from '{from}' {reason}: only http and https addresses are followed.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_web_request_that_takes_too_long_times_out()
    {
        // The server holds the answer for 20 seconds, far beyond the timeout of 0.3 set below, so
        // the request cannot finish first.
        m_Server.SetFault("version.txt", new ServeFault(ServeFaultKind.Stall, Delay: TimeSpan.FromSeconds(20)));
        m_Web.Timeout = 0.3f;
        m_Web.AddWebRequest(m_Server.UriOf("version.txt"), "slow");
        Assert.True(Run(() => Ended("slow")));
        Assert.Contains(m_Log, l => l.StartsWith("web failure slow Timeout"));
    }

    [Fact]
    public void A_download_lands_in_place_through_a_temporary_file_and_reports_a_speed()
    {
        string target = m_Folder.Combine("out", "big.dat");
        var speeds = new List<float>();
        // The speed is sampled during the download, in the update event. One sample above zero is
        // enough for the check at the end, so a zero at the start does no harm.
        m_Download.DownloadUpdate += (_, _, _, _, _) => speeds.Add(m_Download.CurrentSpeed);
        m_Download.AddDownload(target, m_Server.UriOf("big.dat"), 0, "big");

        Assert.True(Run(() => Ended("big")));

        // The start line carries the number of bytes already on disk, here 0, and the success line
        // the full length. Their places in the log also show that nothing is reported before the
        // start or after the success.
        Assert.Equal("download start big 0", m_Log[0]);
        Assert.Equal("download success big 400000", m_Log[^1]);
        Assert.Equal(s_Big, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + DownloadManager.TemporarySuffix));
        Assert.Contains(speeds, s => s > 0);
        Assert.False(m_OffMainThread);
    }

    [Fact]
    public void A_download_cut_off_mid_body_keeps_its_bytes_and_the_retry_resumes_with_a_range()
    {
        string target = m_Folder.Combine("out", "big.dat");
        // The fault hits the first request only. The retry has to fetch more than the fault would
        // let through if it keeps about 150,000 of 400,000 bytes, so a fault still in force would
        // cut it off again.
        m_Server.SetFault("big.dat", new ServeFault(ServeFaultKind.DropAfterBytes, AfterBytes: 150_000));
        m_Download.AddDownload(target, m_Server.UriOf("big.dat"), 0, "first");
        Assert.True(Run(() => Ended("first")));
        Assert.Contains(m_Log, l => l.StartsWith("download failure first Connection closed after"));
        long kept = new FileInfo(target + DownloadManager.TemporarySuffix).Length;
        // Any true part of the file is accepted, not exactly 150,000 bytes, since the number that
        // reaches the disk before the connection drops is not fixed. The retry is checked against
        // the number actually kept.
        Assert.InRange(kept, 1, s_Big.Length - 1);
        Assert.False(File.Exists(target));

        m_Download.AddDownload(target, m_Server.UriOf("big.dat"), 0, "retry");
        Assert.True(Run(() => Ended("retry")));

        // The start line must show the kept length, which proves that the retry continued from the
        // temporary file and did not begin at 0.
        Assert.Contains($"download start retry {kept}", m_Log);
        Assert.Contains("download success retry 400000", m_Log);
        Assert.Equal(s_Big, File.ReadAllBytes(target));
        // The server logs a request when it is done with it: the cut-off one may come after the retry.
        Assert.Contains(m_Server.Requests, r => r.Range == $"bytes={kept}-");
    }

    [Fact]
    public void A_temporary_file_longer_than_the_server_file_starts_over()
    {
        string target = m_Folder.Combine("out", "part0.dat");
        Directory.CreateDirectory(m_Folder.Combine("out"));
        // The leftover is longer than the 50,000 bytes of part0.dat, so there is nothing to resume
        // from. It is all zeros, so any of it that survived would show in the comparison below.
        File.WriteAllBytes(target + DownloadManager.TemporarySuffix, new byte[60_000]);
        m_Download.AddDownload(target, m_Server.UriOf("part0.dat"), 0, "p");
        Assert.True(Run(() => Ended("p")));
        Assert.Equal(File.ReadAllBytes(m_Folder.Combine("www", "part0.dat")), File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("receiver")]
    public void A_temporary_file_that_already_holds_the_whole_file_is_finished_from_disk_not_fetched_again(string kind)
    {
        string target = m_Folder.Combine("out", "big.dat");
        Directory.CreateDirectory(m_Folder.Combine("out"));
        File.WriteAllBytes(target + DownloadManager.TemporarySuffix, s_Big);
        // Without a receiver the finished file is expected at the target path; with one, the same
        // bytes must be fed to it from disk.
        var receiver = kind == "receiver" ? new Collecting() : null;
        m_Download.AddDownload(target, m_Server.UriOf("big.dat"), 0, "whole", receiver);

        Assert.True(Run(() => Ended("whole")));

        Assert.Contains("download success whole 400000", m_Log);
        var request = m_Server.Requests.Last();
        // The range starts at 400,000, one past the last byte index 399,999, so the server answers
        // 416 Range Not Satisfiable. Success after that answer means the content came from the
        // temporary file.
        Assert.Equal(($"bytes={s_Big.Length}-", 416), (request.Range, request.StatusCode));
        Assert.Equal(s_Big, receiver is null ? File.ReadAllBytes(target) : receiver.Bytes.ToArray());
        // A receiver's bytes are removed just after its success goes out.
        Assert.True(Run(() => !File.Exists(target + DownloadManager.TemporarySuffix)));
    }

    [Fact]
    public void A_receiver_gets_every_byte_from_the_first_when_a_retry_resumes()
    {
        string target = m_Folder.Combine("out", "big.dat");
        m_Server.SetFault("big.dat", new ServeFault(ServeFaultKind.DropAfterBytes, AfterBytes: 150_000));
        var first = new Collecting();
        m_Download.AddDownload(target, m_Server.UriOf("big.dat"), 0, "first", first);
        Assert.True(Run(() => Ended("first")));
        Assert.Contains(m_Log, l => l.StartsWith("download failure first Connection closed after"));
        long kept = new FileInfo(target + DownloadManager.TemporarySuffix).Length;
        Assert.InRange(kept, 1, s_Big.Length - 1);

        // A new receiver has seen nothing yet, so the kept bytes must be replayed to it from the
        // temporary file before the rest arrives from the network. If only the new part were
        // passed on, the full comparison below would fail.
        var retry = new Collecting();
        m_Download.AddDownload(target, m_Server.UriOf("big.dat"), 0, "retry", retry);
        Assert.True(Run(() => Ended("retry")));

        Assert.Contains($"download start retry {kept}", m_Log);
        Assert.Contains("download success retry 400000", m_Log);
        Assert.Equal(s_Big, retry.Bytes.ToArray());
        // The server logs a request when it is done with it: the cut-off one may come after the retry.
        Assert.Contains(m_Server.Requests, r => r.Range == $"bytes={kept}-");
        // A receiver takes the content in place of the file: nothing is left at the download path.
        Assert.False(File.Exists(target));
        Assert.True(Run(() => !File.Exists(target + DownloadManager.TemporarySuffix)));
    }

    [Fact]
    public void Bytes_a_receiver_refuses_are_not_kept_for_a_resume()
    {
        string target = m_Folder.Combine("out", "big.dat");
        // Collecting reads at most 10,000 bytes at a time, so it throws with between 100,000 and
        // 109,999 bytes in hand, well before the end of the file.
        m_Download.AddDownload(target, m_Server.UriOf("big.dat"), 0, "refused", new Collecting { RefuseAfter = 100_000 });

        Assert.True(Run(() => Ended("refused")));

        Assert.Contains("download failure refused Refused.", m_Log);
        // Unlike a dropped connection, a refusal must delete the temporary file; otherwise the
        // next attempt would resume from content that was already refused.
        Assert.False(File.Exists(target + DownloadManager.TemporarySuffix));
        Assert.Equal(0, m_Download.TotalCount);
    }

    [Fact]
    public void A_download_that_has_its_last_byte_starts_the_next_one_without_waiting_for_a_frame()
    {
        // With a single slot, the second and third downloads can start only when the one before
        // them gives the slot up.
        m_Download.MaxConcurrent = 1;
        var receivers = Enumerable.Range(0, 3).Select(_ => new Collecting()).ToArray();
        for (int i = 0; i < 3; i++) m_Download.AddDownload(m_Folder.Combine("out", $"part{i}.dat"), m_Server.UriOf($"part{i}.dat"), 0, $"p{i}", receivers[i]);

        // No frame runs: only the workers can have started the second and third.
        Assert.True(receivers[2].Done.Wait(TimeSpan.FromSeconds(30)));

        for (int i = 0; i < 3; i++)
            Assert.Equal(File.ReadAllBytes(m_Folder.Combine("www", $"part{i}.dat")), receivers[i].Bytes.ToArray());
        // All three bodies have arrived, but success events wait for Update, so none may be logged
        // before the first frame runs.
        Assert.DoesNotContain(m_Log, l => l.StartsWith("download success"));
        Assert.True(Run(() => Enumerable.Range(0, 3).All(i => Ended($"p{i}"))));
        Assert.False(m_OffMainThread);
    }

    /// <summary>Keeps what it is handed; can refuse once it has seen enough.</summary>
    private sealed class Collecting : IDownloadReceiver
    {
        public MemoryStream Bytes { get; } = new();
        /// <summary>
        /// Set once the stream has been read to its end, and left unset when the receiver refuses.
        /// It lets a test wait for a worker without running frames, and Bytes is complete once it
        /// is set.
        /// </summary>
        public ManualResetEventSlim Done { get; } = new();
        /// <summary>
        /// The default of long.MaxValue means the receiver never refuses.
        /// </summary>
        public long RefuseAfter { get; init; } = long.MaxValue;

        /// <summary>
        /// Reads until the stream returns 0, its end. The limit is checked after the write, so
        /// Bytes can pass RefuseAfter by part of a buffer. The exception's message becomes the
        /// error that the download reports.
        /// </summary>
        public async Task ReceiveAsync(Stream content, CancellationToken cancellationToken)
        {
            var buffer = new byte[10_000];
            int n;
            while ((n = await content.ReadAsync(buffer, cancellationToken)) > 0)
            {
                Bytes.Write(buffer, 0, n);
                if (Bytes.Length >= RefuseAfter) throw new InvalidDataException("Refused.");
            }
            Done.Set();
        }
    }

    [Fact]
    public void Several_downloads_run_at_once_and_all_complete()
    {
        m_Download.MaxConcurrent = 3;
        int peak = 0;
        // Sampled once per frame, after the managers have been updated by the constructor's
        // handler.
        m_Stage.AfterUpdate += () => peak = Math.Max(peak, m_Download.RunningCount);
        // Held back by the server, so none can finish (and hand its slot on) before the counts are read.
        for (int i = 0; i < 5; i++) m_Server.SetFault($"part{i}.dat", new ServeFault(ServeFaultKind.Stall, Delay: TimeSpan.FromMilliseconds(500)));
        for (int i = 0; i < 5; i++) m_Download.AddDownload(m_Folder.Combine("out", $"part{i}.dat"), m_Server.UriOf($"part{i}.dat"), 0, $"p{i}");
        // No frame has run yet, so adding a download must itself start it while a slot is free:
        // three of the five run and two wait.
        Assert.Equal(3, m_Download.RunningCount);
        Assert.Equal(2, m_Download.WaitingCount);

        Assert.True(Run(() => Enumerable.Range(0, 5).All(i => Ended($"p{i}"))));

        for (int i = 0; i < 5; i++)
            Assert.Equal(File.ReadAllBytes(m_Folder.Combine("www", $"part{i}.dat")), File.ReadAllBytes(m_Folder.Combine("out", $"part{i}.dat")));
        Assert.True(peak <= 3);
    }

    [Fact]
    public void Shutdown_cancels_running_downloads_and_nothing_is_reported_afterwards()
    {
        m_Server.SetFault("big.dat", new ServeFault(ServeFaultKind.Stall, Delay: TimeSpan.FromSeconds(30)));
        m_Download.AddDownload(m_Folder.Combine("out", "big.dat"), m_Server.UriOf("big.dat"), 0, "stalled");
        m_Stage.RunFrames(3);
        var watch = System.Diagnostics.Stopwatch.StartNew();

        // Dispose shuts the managers down again after the test, so Shutdown has to bear a second
        // call.
        m_Download.Shutdown();
        // An extra Update gives any event still queued its chance to come out; none may.
        m_Download.Update(0, 0);

        // The server stalls for 30 seconds, so finishing within 5 shows that Shutdown cancels the
        // transfer and does not wait for it.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
        Assert.DoesNotContain(m_Log, l => l.StartsWith("download success") || l.StartsWith("download failure"));
        Assert.Throws<LaunchShell.Framework.FrameworkException>(() => m_Download.AddDownload(m_Folder.Combine("x"), m_Server.UriOf("big.dat")));
    }

    [Fact]
    public void A_file_address_download_copies_and_resumes_like_http()
    {
        string source = m_Folder.Combine("www", "big.dat");
        string target = m_Folder.Combine("out", "copy.dat");
        Directory.CreateDirectory(m_Folder.Combine("out"));
        // The leftover must be the true first 1,000 bytes of the source, since the copy goes on
        // from there and keeps them as they are.
        File.WriteAllBytes(target + DownloadManager.TemporarySuffix, s_Big[..1000]);
        m_Download.AddDownload(target, LocalFileAddress.FromPath(source), 0, "copy");
        Assert.True(Run(() => Ended("copy")));
        Assert.Contains("download start copy 1000", m_Log);
        Assert.Equal(s_Big, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData("web", "version.txt", "not an absolute")]
    [InlineData("web", "/tmp/version.txt", "not an absolute")]
    [InlineData("web", "ftp://127.0.0.1/version.txt", "scheme 'ftp'")]
    [InlineData("web", "http://[::1/version.txt", "not an absolute")]
    [InlineData("web", "mailto:someone@127.0.0.1", "scheme 'mailto'")]
    [InlineData("download", "version.txt", "not an absolute")]
    [InlineData("download", "/tmp/version.txt", "not an absolute")]
    [InlineData("download", "ftp://127.0.0.1/version.txt", "scheme 'ftp'")]
    [InlineData("download", "http://[::1/version.txt", "not an absolute")]
    [InlineData("download", "mailto:someone@127.0.0.1", "scheme 'mailto'")]
    public void A_bad_address_fails_in_the_next_update_and_gives_its_slot_back(string kind, string address, string reason)
    {
        // With one slot, a bad request that kept its place would leave "next" waiting forever and
        // fail the second half of the test.
        m_Web.MaxConcurrent = 1;
        m_Download.MaxConcurrent = 1;
        if (kind == "web") m_Web.AddWebRequest(address, "bad");
        else m_Download.AddDownload(m_Folder.Combine("out", "bad.dat"), address, 0, "bad");
        // The failure must not be raised from inside the Add call, where the caller may not be
        // ready for it; it comes with the next frame.
        Assert.Empty(m_Log);

        m_Stage.RunFrame();

        Assert.Contains(m_Log, l => l.StartsWith($"{kind} failure bad") && l.Contains(reason));
        Assert.Equal(0, kind == "web" ? m_Web.TotalCount : m_Download.TotalCount);
        if (kind == "web") m_Web.AddWebRequest(m_Server.UriOf("version.txt"), "next");
        else m_Download.AddDownload(m_Folder.Combine("out", "next.dat"), m_Server.UriOf("version.txt"), 0, "next");
        Assert.True(Run(() => Ended("next")));
        Assert.Contains(m_Log, l => l.StartsWith($"{kind} success next"));
        Assert.False(m_OffMainThread);
    }

    [Theory]
    [InlineData("web")]
    [InlineData("download")]
    public void An_unexpected_exception_in_the_worker_is_reported_as_a_failure(string kind)
    {
        using var web = new WebRequestManager(new ThrowingHandler());
        using var download = new DownloadManager(new ThrowingHandler());
        var failures = new List<string>();
        web.WebRequestFailure += (_, _, error, _) => failures.Add(error);
        download.DownloadFailure += (_, _, _, error, _) => failures.Add(error);
        // The constructor's handler updates only the two manager fields, so these local managers
        // need their own calls to report anything.
        m_Stage.AfterUpdate += () =>
        {
            web.Update(0, 0);
            download.Update(0, 0);
        };
        if (kind == "web") web.AddWebRequest(m_Server.UriOf("version.txt"));
        else download.AddDownload(m_Folder.Combine("out", "x.dat"), m_Server.UriOf("version.txt"));

        Assert.True(Run(() => failures.Count > 0));

        // The exception's type name is expected along with its message, as the message alone may
        // say little about an error nobody planned for.
        Assert.Contains("InvalidOperationException: handler broke", failures[0]);
        Assert.Equal(0, web.TotalCount + download.TotalCount);
    }

    [Fact]
    public void A_manager_disposed_before_its_first_request_disposes_the_handler_it_was_given()
    {
        var webHandler = new CountingHandler();
        var downloadHandler = new CountingHandler();
        // No request has been made, so disposal must reach the handler without relying on anything
        // set up at the first request. Exactly one disposal is expected for each handler.
        new WebRequestManager(webHandler).Dispose();
        new DownloadManager(downloadHandler).Dispose();
        Assert.Equal((1, 1), (webHandler.Disposals, downloadHandler.Disposals));
    }

    private sealed class CountingHandler : HttpMessageHandler
    {
        public int Disposals { get; private set; }

        /// <summary>
        /// Throws so that a request made by mistake cannot pass unnoticed.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new InvalidOperationException("not asked");

        protected override void Dispose(bool disposing)
        {
            // Counts only explicit Dispose calls, not a call made with false, as from a finalizer.
            if (disposing) Disposals++;
            base.Dispose(disposing);
        }
    }

    private sealed class ThrowingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new InvalidOperationException("handler broke");
    }

    /// <summary>
    /// One case goes over the limit and one stays under it: 8 requests with a limit of 3 leave 3,
    /// and 4 with a limit of 10 leave 4. The files are missing on purpose, since a request answered
    /// with 404 is logged too.
    /// </summary>
    [Theory]
    [InlineData(3, 8)]
    [InlineData(10, 4)]
    public void The_server_keeps_only_the_latest_requests(int limit, int made)
    {
        m_Server.RequestLogLimit = limit;
        for (int i = 0; i < made; i++)
        {
            // One at a time, and until the server has noted it, so "latest" has one meaning.
            m_Web.AddWebRequest(m_Server.UriOf($"missing{i}.txt"), $"r{i}");
            string path = $"/missing{i}.txt";
            Assert.True(Run(() => Ended($"r{i}") && m_Server.Requests.Any(r => r.Path == path)));
        }

        var kept = m_Server.Requests.Select(r => r.Path).ToList();
        Assert.Equal(Math.Min(limit, made), kept.Count);
        // The newest request must be among those kept, "/missing7.txt" in the first case, so
        // dropping from the wrong end would fail even with the right count.
        Assert.Contains($"/missing{made - 1}.txt", kept);
    }

    /// <summary>
    /// The length doubles as the seed, so a given length yields the same bytes each time within a
    /// run, and different lengths yield different content.
    /// </summary>
    private static byte[] Seeded(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }
}
