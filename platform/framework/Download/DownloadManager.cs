using System.Net;
using System.Net.Http.Headers;
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.Download;

/// <summary>
/// Downloads files over HTTP(S) or from file:/// addresses, several at once. Bytes go to a temporary file
/// beside the target, which is renamed into place when complete; a retry of the same target resumes from
/// the bytes already there (an HTTP Range request) when the server allows it. Reports are raised only
/// from <see cref="Update"/>, on the thread that calls it.
/// </summary>
public sealed class DownloadManager : ModuleBase, IDownloadManager, IDisposable
{
    /// <summary>Appended to the target path for the file that receives the bytes.</summary>
    public const string TemporarySuffix = ".download";

    private readonly Inbox m_Inbox = new("Download");
    private readonly List<DownloadTask> m_Waiting = new();
    private readonly Dictionary<int, DownloadTask> m_Running = new();
    private readonly Dictionary<int, DownloadTask> m_Refused = new();
    private readonly Dictionary<int, Task> m_Workers = new();
    private readonly HttpClient m_Client;
    private readonly SpeedMeter m_Speed = new();
    private int m_Serial;
    private bool m_Shutdown;

    public DownloadManager() : this(null) { }

    public DownloadManager(HttpMessageHandler? handler)
    {
        m_Client = HttpClients.Create(handler);
    }

    public override int Priority => ModulePriority.Downloads;

    /// <summary>How many downloads run at once.</summary>
    public int MaxConcurrent { get; set; } = 3;

    /// <summary>Seconds without a byte after which a download fails.</summary>
    public float Timeout { get; set; } = 30f;

    /// <summary>Bytes received before the temporary file is flushed.</summary>
    public int FlushSize { get; set; } = 1 << 20;

    /// <summary>Bytes per second over the last second, all downloads together.</summary>
    public float CurrentSpeed { get; private set; }

    public int RunningCount => m_Running.Count;

    public int WaitingCount => m_Waiting.Count;

    public int TotalCount => m_Running.Count + m_Waiting.Count + m_Refused.Count;

    public event DownloadStartHandler? DownloadStart;
    public event DownloadUpdateHandler? DownloadUpdate;
    public event DownloadSuccessHandler? DownloadSuccess;
    public event DownloadFailureHandler? DownloadFailure;

    /// <summary>Queues a download and answers its serial id; higher priorities start first.</summary>
    public int AddDownload(string downloadPath, string downloadUri, int priority = 0, object? userData = null)
    {
        if (m_Shutdown) throw new FrameworkException("Download manager is shut down.");
        if (string.IsNullOrEmpty(downloadPath)) throw new FrameworkException("Download path is invalid.");
        if (string.IsNullOrEmpty(downloadUri)) throw new FrameworkException("Download uri is invalid.");
        var task = new DownloadTask(++m_Serial, Path.GetFullPath(downloadPath), downloadUri, priority, userData);
        if (RequestAddress.Problem(downloadUri) is { } problem)
        {
            // Reported like any other failure, from the next update, so the caller has its serial id first.
            m_Refused[task.SerialId] = task;
            m_Inbox.Post(() =>
            {
                if (m_Refused.Remove(task.SerialId) && !task.Removed)
                    DownloadFailure?.Invoke(task.SerialId, task.DownloadPath, task.DownloadUri, problem, task.UserData);
            });
            return task.SerialId;
        }
        int at = m_Waiting.FindIndex(t => t.Priority < priority);
        m_Waiting.Insert(at < 0 ? m_Waiting.Count : at, task);
        StartWaiting();
        return task.SerialId;
    }

    public bool HasDownload(int serialId) =>
        m_Running.ContainsKey(serialId) || m_Refused.ContainsKey(serialId) || m_Waiting.Exists(t => t.SerialId == serialId);

    /// <summary>Cancels a download; it raises nothing more, and its temporary file stays for a later resume.</summary>
    public bool RemoveDownload(int serialId)
    {
        int index = m_Waiting.FindIndex(t => t.SerialId == serialId);
        if (index >= 0)
        {
            m_Waiting[index].Removed = true;
            m_Waiting.RemoveAt(index);
            return true;
        }
        if (m_Refused.Remove(serialId, out var refused))
        {
            refused.Removed = true;
            return true;
        }
        if (!m_Running.TryGetValue(serialId, out var task) || task.Removed) return false;
        task.Removed = true;
        task.Cancellation.Cancel();
        return true;
    }

    public int RemoveAllDownloads()
    {
        int count = 0;
        foreach (var task in m_Waiting.ToArray()) if (RemoveDownload(task.SerialId)) count++;
        foreach (var id in m_Refused.Keys.ToArray()) if (RemoveDownload(id)) count++;
        foreach (var id in m_Running.Keys.ToArray()) if (RemoveDownload(id)) count++;
        return count;
    }

    /// <summary>Raises the reports that arrived since the last call and starts waiting downloads.</summary>
    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Measured first, so handlers of this drain's reports see the speed those bytes made.
        CurrentSpeed = m_Speed.Measure();
        m_Inbox.Drain();
        StartWaiting();
    }

    /// <summary>Cancels everything and waits briefly for the workers to let go of their files.</summary>
    public override void Shutdown()
    {
        if (m_Shutdown) return;
        m_Shutdown = true;
        RemoveAllDownloads();
        try { Task.WaitAll(m_Workers.Values.ToArray(), TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        m_Client.Dispose();
    }

    public void Dispose() => Shutdown();

    private void StartWaiting()
    {
        while (!m_Shutdown && m_Waiting.Count > 0 && m_Running.Count < Math.Max(1, MaxConcurrent))
        {
            var task = m_Waiting[0];
            m_Waiting.RemoveAt(0);
            m_Running[task.SerialId] = task;
            m_Workers[task.SerialId] = Task.Run(() => RunAsync(task));
        }
    }

    private async Task RunAsync(DownloadTask task)
    {
        string? error = null;
        bool done = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(task.DownloadPath)!);
            if (LocalFileAddress.TryGetPath(task.DownloadUri, out var source)) await CopyLocalAsync(task, source);
            else if (LocalFileAddress.IsFileAddress(task.DownloadUri)) throw new IOException($"Address '{task.DownloadUri}' is not a valid file address.");
            else await FetchAsync(task);
            AtomicMove(task);
            done = true;
        }
        catch (OperationCanceledException) when (task.Cancellation.IsCancellationRequested)
        {
            // Removed: nothing more is reported.
        }
        catch (TimeoutException e) { error = e.Message; }
        catch (Exception e) when (e is IOException or HttpRequestException or UnauthorizedAccessException or InvalidDataException or OperationCanceledException)
        {
            error = Describe(e);
        }
        catch (Exception e)
        {
            // Whatever else goes wrong still ends the download with a failure, so its slot comes back.
            error = $"Download of '{task.DownloadUri}' failed: {e.GetType().Name}: {e.Message}";
        }
        long length = Interlocked.Read(ref task.CurrentLength);
        m_Inbox.Post(() =>
        {
            m_Running.Remove(task.SerialId);
            m_Workers.Remove(task.SerialId);
            if (task.Removed) return;
            if (done) DownloadSuccess?.Invoke(task.SerialId, task.DownloadPath, task.DownloadUri, length, task.UserData);
            else if (error is not null) DownloadFailure?.Invoke(task.SerialId, task.DownloadPath, task.DownloadUri, error, task.UserData);
        });
    }

    private async Task FetchAsync(DownloadTask task)
    {
        for (int attempt = 0; ; attempt++)
        {
            long existing = File.Exists(task.TemporaryPath) ? new FileInfo(task.TemporaryPath).Length : 0;
            using var request = new HttpRequestMessage(HttpMethod.Get, task.DownloadUri);
            if (existing > 0) request.Headers.Range = new RangeHeaderValue(existing, null);
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(task.Cancellation.Token);
            idle.CancelAfter(IdleTimeout);
            HttpResponseMessage response;
            try { response = await m_Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token); }
            catch (OperationCanceledException) when (!task.Cancellation.IsCancellationRequested) { throw TimedOut(); }
            using (response)
            {
                if (existing > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && attempt == 0)
                {
                    // What is on disk is not a prefix of this file (or is all of it and more): start over.
                    File.Delete(task.TemporaryPath);
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                    throw new HttpRequestException($"HTTP {(int)response.StatusCode} ({response.ReasonPhrase}) for '{task.DownloadUri}'.");
                bool resumed = existing > 0 && response.StatusCode == HttpStatusCode.PartialContent
                    && response.Content.Headers.ContentRange?.From == existing;
                if (existing > 0 && response.StatusCode == HttpStatusCode.PartialContent && !resumed && attempt == 0)
                {
                    File.Delete(task.TemporaryPath);
                    continue;
                }
                long start = resumed ? existing : 0;
                long? expected = response.Content.Headers.ContentLength is long n ? start + n : null;
                Report(task, start, started: true);
                await using var body = await response.Content.ReadAsStreamAsync(idle.Token);
                await using var file = new FileStream(task.TemporaryPath, resumed ? FileMode.Append : FileMode.Create,
                    FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
                long total;
                try { total = await CopyAsync(task, body, file, start, idle); }
                catch (IOException e)
                {
                    throw new IOException($"Connection closed after {Interlocked.Read(ref task.CurrentLength)} of {expected?.ToString() ?? "unknown"} bytes: {e.Message}", e);
                }
                if (expected is long want && total != want)
                    throw new IOException($"Connection closed after {total} of {want} bytes.");
                return;
            }
        }
    }

    private async Task CopyLocalAsync(DownloadTask task, string source)
    {
        if (!File.Exists(source)) throw new FileNotFoundException($"File '{source}' does not exist.");
        await using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        long existing = File.Exists(task.TemporaryPath) ? new FileInfo(task.TemporaryPath).Length : 0;
        if (existing > input.Length) existing = 0;
        input.Seek(existing, SeekOrigin.Begin);
        Report(task, existing, started: true);
        await using var file = new FileStream(task.TemporaryPath, existing > 0 ? FileMode.Append : FileMode.Create,
            FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(task.Cancellation.Token);
        long total = await CopyAsync(task, input, file, existing, idle);
        if (total != input.Length) throw new IOException($"Copied {total} of {input.Length} bytes of '{source}'.");
    }

    private async Task<long> CopyAsync(DownloadTask task, Stream body, FileStream file, long start, CancellationTokenSource idle)
    {
        var buffer = new byte[81920];
        long total = start;
        long unflushed = 0;
        while (true)
        {
            idle.CancelAfter(IdleTimeout);
            int n;
            try { n = await body.ReadAsync(buffer, idle.Token); }
            catch (OperationCanceledException) when (!task.Cancellation.IsCancellationRequested) { throw TimedOut(); }
            if (n == 0) break;
            await file.WriteAsync(buffer.AsMemory(0, n), task.Cancellation.Token);
            total += n;
            unflushed += n;
            if (unflushed >= FlushSize)
            {
                await file.FlushAsync(task.Cancellation.Token);
                unflushed = 0;
            }
            m_Speed.Add(n);
            Report(task, total, started: false);
        }
        await file.FlushAsync(task.Cancellation.Token);
        return total;
    }

    private void Report(DownloadTask task, long length, bool started)
    {
        Interlocked.Exchange(ref task.CurrentLength, length);
        if (started)
        {
            m_Inbox.Post(() =>
            {
                if (!task.Removed) DownloadStart?.Invoke(task.SerialId, task.DownloadPath, task.DownloadUri, length, task.UserData);
            });
            return;
        }
        // Progress reports coalesce: one waits in the inbox at a time and carries the latest length.
        if (Interlocked.Exchange(ref task.UpdatePending, 1) != 0) return;
        m_Inbox.Post(() =>
        {
            Interlocked.Exchange(ref task.UpdatePending, 0);
            if (!task.Removed)
                DownloadUpdate?.Invoke(task.SerialId, task.DownloadPath, task.DownloadUri, Interlocked.Read(ref task.CurrentLength), task.UserData);
        });
    }

    private static void AtomicMove(DownloadTask task) => File.Move(task.TemporaryPath, task.DownloadPath, overwrite: true);

    private TimeSpan IdleTimeout => TimeSpan.FromSeconds(Math.Max(0.1, Timeout));

    private TimeoutException TimedOut() => new($"Timeout: no data for {Timeout:0.#} seconds.");

    private static string Describe(Exception e) => e switch
    {
        HttpRequestException { InnerException: { } inner } h => $"{h.Message} {inner.Message}",
        _ => e.Message,
    };
}
