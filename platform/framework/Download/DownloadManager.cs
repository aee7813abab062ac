using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.ExceptionServices;
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.Download;

/// <summary>
/// Downloads files over HTTP(S) or from file:/// addresses, several at once. Bytes go to a temporary file
/// beside the target, which is renamed into place when complete, or are handed as they arrive to a receiver
/// given with the download; a retry of the same target resumes from the bytes already there (an HTTP Range
/// request) when the server allows it. A worker that has received its last byte starts the next waiting
/// download itself. Reports are raised only from <see cref="Update"/>, on the thread that calls it.
/// </summary>
public sealed class DownloadManager : ModuleBase, IDownloadManager, IDisposable
{
    /// <summary>Appended to the target path for the file that receives the bytes.</summary>
    public const string TemporarySuffix = ".download";

    private const int PieceSize = 1 << 16;

    private readonly Inbox m_Inbox = new("Download");
    // Workers start waiting downloads too, so the queues are shared under this lock.
    private readonly object m_Gate = new();
    private readonly List<DownloadTask> m_Waiting = new();
    private readonly Dictionary<int, DownloadTask> m_Running = new();
    private readonly Dictionary<int, DownloadTask> m_Refused = new();
    private readonly Dictionary<int, Task> m_Workers = new();
    // Temporary files of received downloads still being removed after their success went out; a new download of the
    // same path waits for its removal.
    private readonly Dictionary<string, Task> m_Cleanups = new(StringComparer.Ordinal);
    private readonly LazyHttpClient m_Client;
    private readonly SpeedMeter m_Speed = new();
    private int m_Receiving;
    private int m_Serial;
    private volatile bool m_Shutdown;
    private volatile int m_MaxConcurrent = 3;

    public DownloadManager() : this(null) { }

    public DownloadManager(HttpMessageHandler? handler)
    {
        m_Client = new LazyHttpClient(handler);
    }

    public override int Priority => ModulePriority.Downloads;

    /// <summary>How many downloads receive at once.</summary>
    public int MaxConcurrent
    {
        get => m_MaxConcurrent;
        set => m_MaxConcurrent = value;
    }

    /// <summary>Seconds without a byte after which a download fails.</summary>
    public float Timeout { get; set; } = 30f;

    /// <summary>Bytes received before the temporary file is flushed.</summary>
    public int FlushSize { get; set; } = 1 << 20;

    /// <summary>Bytes per second over the last second, all downloads together.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Downloads receiving bytes now (a receiver may still be finishing one that no longer counts).</summary>
    public int RunningCount { get { lock (m_Gate) return m_Receiving; } }

    public int WaitingCount { get { lock (m_Gate) return m_Waiting.Count; } }

    public int TotalCount { get { lock (m_Gate) return m_Running.Count + m_Waiting.Count + m_Refused.Count; } }

    public event DownloadStartHandler? DownloadStart;
    public event DownloadUpdateHandler? DownloadUpdate;
    public event DownloadSuccessHandler? DownloadSuccess;
    public event DownloadFailureHandler? DownloadFailure;

    /// <summary>Queues a download and answers its serial id; higher priorities start first.</summary>
    public int AddDownload(string downloadPath, string downloadUri, int priority = 0, object? userData = null) =>
        AddDownload(downloadPath, downloadUri, priority, userData, null);

    /// <summary>
    /// Queues a download whose bytes go to <paramref name="receiver"/> as they arrive (and to the temporary file
    /// beside <paramref name="downloadPath"/>, for a resume); nothing is renamed to the download path itself.
    /// </summary>
    public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData, IDownloadReceiver? receiver)
    {
        if (m_Shutdown) throw new FrameworkException("Download manager is shut down.");
        if (string.IsNullOrEmpty(downloadPath)) throw new FrameworkException("Download path is invalid.");
        if (string.IsNullOrEmpty(downloadUri)) throw new FrameworkException("Download uri is invalid.");
        var task = new DownloadTask(++m_Serial, Path.GetFullPath(downloadPath), downloadUri, priority, userData, receiver);
        if (RequestAddress.Problem(downloadUri) is { } problem)
        {
            // Reported like any other failure, from the next update, so the caller has its serial id first.
            lock (m_Gate) m_Refused[task.SerialId] = task;
            m_Inbox.Post(() =>
            {
                bool refused;
                lock (m_Gate) refused = m_Refused.Remove(task.SerialId);
                if (refused && !task.Removed)
                    DownloadFailure?.Invoke(task.SerialId, task.DownloadPath, task.DownloadUri, problem, task.UserData);
            });
            return task.SerialId;
        }
        lock (m_Gate)
        {
            int at = m_Waiting.FindIndex(t => t.Priority < priority);
            m_Waiting.Insert(at < 0 ? m_Waiting.Count : at, task);
        }
        StartWaiting();
        return task.SerialId;
    }

    public bool HasDownload(int serialId)
    {
        lock (m_Gate) return m_Running.ContainsKey(serialId) || m_Refused.ContainsKey(serialId) || m_Waiting.Exists(t => t.SerialId == serialId);
    }

    /// <summary>Cancels a download; it raises nothing more, and its temporary file stays for a later resume.</summary>
    public bool RemoveDownload(int serialId)
    {
        lock (m_Gate)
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
    }

    public int RemoveAllDownloads()
    {
        int[] ids;
        lock (m_Gate) ids = m_Waiting.Select(t => t.SerialId).Concat(m_Refused.Keys).Concat(m_Running.Keys).ToArray();
        int count = 0;
        foreach (int id in ids) if (RemoveDownload(id)) count++;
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
        Task[] workers;
        lock (m_Gate) workers = m_Workers.Values.ToArray();
        try { Task.WaitAll(workers, TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        m_Client.Dispose();
    }

    public void Dispose() => Shutdown();

    /// <summary>Fills the free slots from the queue; called from the main thread and from workers done receiving.</summary>
    private void StartWaiting()
    {
        while (!m_Shutdown)
        {
            DownloadTask task;
            lock (m_Gate)
            {
                if (m_Waiting.Count == 0 || m_Receiving >= Math.Max(1, m_MaxConcurrent)) return;
                task = m_Waiting[0];
                m_Waiting.RemoveAt(0);
                m_Running[task.SerialId] = task;
                m_Receiving++;
                task.HoldsSlot = true;
                m_Workers[task.SerialId] = StartWorker(task);
            }
        }
    }

    // Kept out of the loop: a lambda there captures the loop's variable and makes its closure every call,
    // even when nothing waits (once a frame).
    private Task StartWorker(DownloadTask task) => Task.Run(() => RunAsync(task));

    /// <summary>The task has its last byte (or has failed): its slot goes to the next waiting download at once.</summary>
    private void ReleaseSlot(DownloadTask task)
    {
        lock (m_Gate)
        {
            if (!task.HoldsSlot) return;
            task.HoldsSlot = false;
            m_Receiving--;
        }
        StartWaiting();
    }

    private async Task RunAsync(DownloadTask task)
    {
        string? error = null;
        bool done = false;
        try
        {
            Task? cleanup;
            lock (m_Gate) m_Cleanups.TryGetValue(task.TemporaryPath, out cleanup);
            if (cleanup is not null) await cleanup;
            Directory.CreateDirectory(Path.GetDirectoryName(task.DownloadPath)!);
            if (LocalFileAddress.TryGetPath(task.DownloadUri, out var source)) await CopyLocalAsync(task, source);
            else if (LocalFileAddress.IsFileAddress(task.DownloadUri)) throw new IOException($"Address '{task.DownloadUri}' is not a valid file address.");
            else await FetchAsync(task);
            if (task.Receiver is null) AtomicMove(task);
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
        ReleaseSlot(task);
        long length = Interlocked.Read(ref task.CurrentLength);
        // A received file's bytes are removed after the success is out: unlinking a few MB of fresh page cache takes
        // milliseconds, longer when other files' syncs hold the file system's journal.
        TaskCompletionSource? removed = null;
        if (done && task.Receiver is not null)
        {
            removed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (m_Gate) m_Cleanups[task.TemporaryPath] = removed.Task;
        }
        m_Inbox.Post(() =>
        {
            lock (m_Gate)
            {
                m_Running.Remove(task.SerialId);
                m_Workers.Remove(task.SerialId);
            }
            if (task.Removed) return;
            if (done) DownloadSuccess?.Invoke(task.SerialId, task.DownloadPath, task.DownloadUri, length, task.UserData);
            else if (error is not null) DownloadFailure?.Invoke(task.SerialId, task.DownloadPath, task.DownloadUri, error, task.UserData);
        });
        if (removed is null) return;
        try { File.Delete(task.TemporaryPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        lock (m_Gate)
        {
            if (m_Cleanups.TryGetValue(task.TemporaryPath, out var current) && current == removed.Task) m_Cleanups.Remove(task.TemporaryPath);
        }
        removed.SetResult();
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
            try { response = await m_Client.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token); }
            catch (OperationCanceledException) when (!task.Cancellation.IsCancellationRequested) { throw TimedOut(); }
            using (response)
            {
                if (existing > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    if (response.Content.Headers.ContentRange is { HasLength: true } whole && whole.Length == existing)
                    {
                        // Every byte is on disk already (a crash after the last one arrived): finish from the file.
                        Report(task, existing, started: true);
                        await FinishAsync(task, null, existing, existing, idle);
                        return;
                    }
                    if (attempt == 0)
                    {
                        // What is on disk is not a prefix of this file: start over.
                        File.Delete(task.TemporaryPath);
                        continue;
                    }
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
                try { await FinishAsync(task, body, start, expected, idle); }
                catch (IOException e) when (e is not ReceivedTooShortException)
                {
                    throw new IOException($"Connection closed after {Interlocked.Read(ref task.CurrentLength)} of {expected?.ToString() ?? "unknown"} bytes: {e.Message}", e);
                }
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
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(task.Cancellation.Token);
        await FinishAsync(task, existing == input.Length ? null : input, existing, input.Length, idle);
    }

    /// <summary>
    /// Appends the body (none: the file is whole already) to the temporary file after <paramref name="start"/> kept
    /// bytes; with a receiver, hands it every byte from the first as well and waits for it to finish.
    /// </summary>
    private async Task FinishAsync(DownloadTask task, Stream? body, long start, long? expected, CancellationTokenSource idle)
    {
        var file = OpenTemporary(task.TemporaryPath, start);
        if (task.Receiver is null)
        {
            await using (file) await ReceiveAsync(task, body, file, start, expected, idle, null);
            return;
        }
        using var content = new IncomingContent(task.TemporaryPath, start);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(task.Cancellation.Token);
        Task receiving = Task.Run(async () =>
        {
            await using (file) await ReceiveAsync(task, body, file, start, expected, idle, content, stop.Token);
        });
        Exception? failure = null;
        try { await task.Receiver.ReceiveAsync(content, task.Cancellation.Token); }
        catch (Exception e) { failure = e; }
        // The network side lets go of the file before anything else may open it (a retry appends to it).
        stop.Cancel();
        try { await receiving; }
        catch (Exception) { } // its failure, if any, is what the receiver saw
        if (failure is not null && (content.ReceiveFailed || task.Cancellation.IsCancellationRequested))
            ExceptionDispatchInfo.Throw(failure);
        // Refused by the receiver: refused bytes must not be resumed from. Bytes it took are removed once the success is out.
        if (failure is not null)
        {
            try { File.Delete(task.TemporaryPath); } catch (IOException) { }
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary>The temporary file, after its <paramref name="start"/> kept bytes; from nothing, a new file.</summary>
    /// <remarks>
    /// New rather than truncated: a file truncated to nothing is written out by the file system as soon as it is closed
    /// (its guard for rewrite-in-place), which would send these never-synced bytes to the disk just when a receiver's
    /// own sync needs it, and make their removal afterwards free disk blocks too.
    /// </remarks>
    private static FileStream OpenTemporary(string path, long start)
    {
        if (start > 0) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, 1 << 16, useAsync: true);
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16, useAsync: true);
    }

    private Task ReceiveAsync(DownloadTask task, Stream? body, FileStream file, long start, long? expected, CancellationTokenSource idle,
        IncomingContent? content) => ReceiveAsync(task, body, file, start, expected, idle, content, task.Cancellation.Token);

    /// <summary>Writes the body to the file (and hands it to the content's reader), then checks the length.</summary>
    private async Task ReceiveAsync(DownloadTask task, Stream? body, FileStream file, long start, long? expected, CancellationTokenSource idle,
        IncomingContent? content, CancellationToken stop)
    {
        try
        {
            long total = start;
            long unflushed = 0;
            while (body is not null)
            {
                idle.CancelAfter(IdleTimeout);
                var buffer = ArrayPool<byte>.Shared.Rent(PieceSize);
                int n;
                try { n = await body.ReadAsync(buffer.AsMemory(0, PieceSize), idle.Token); }
                catch (OperationCanceledException) when (!task.Cancellation.IsCancellationRequested)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw TimedOut();
                }
                catch
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw;
                }
                if (n == 0)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    break;
                }
                // Written in place: a page-cache write is quicker than the hop to another thread an asynchronous one takes.
                file.Write(buffer, 0, n);
                total += n;
                unflushed += n;
                if (unflushed >= FlushSize)
                {
                    file.Flush();
                    unflushed = 0;
                }
                m_Speed.Add(n);
                Report(task, total, started: false);
                if (content is null) ArrayPool<byte>.Shared.Return(buffer);
                else await content.Writer.WriteAsync(new IncomingContent.Piece(buffer, n), stop);
            }
            await file.FlushAsync(task.Cancellation.Token);
            if (expected is long want && total != want) throw new ReceivedTooShortException(total, want);
            content?.Writer.Complete();
        }
        catch (Exception e)
        {
            content?.Writer.TryComplete(e);
            throw;
        }
        finally
        {
            ReleaseSlot(task);
        }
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

    private sealed class ReceivedTooShortException(long total, long want) : IOException($"Connection closed after {total} of {want} bytes.");
}
