/*
 * Moves each request from a waiting list sorted by priority into a running table bounded by
 * MaxConcurrent; a refused address sits in its own table until its failure is raised.
 * AddWebRequest and Update both call StartWaiting, which hands requests to RunAsync on the thread
 * pool. RunAsync leaves the tables alone and posts its ending to the inbox; when Update drains
 * that, the slot is freed and the result raised. The tables have no lock, so adding, removing,
 * updating and shutting down belong on one thread.
 */
using System.Net;
using LaunchShell.Framework.Download;
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.WebRequest;

/// <summary>
/// GET requests for a whole body, by http, https or file:/// address, each with the caller's user data.
/// Results are raised only from <see cref="Update"/>, on the thread that calls it.
/// </summary>
public sealed class WebRequestManager : ModuleBase, IWebRequestManager, IDisposable
{
    private readonly Inbox m_Inbox = new("Web request");
    private readonly List<Request> m_Waiting = new();
    private readonly Dictionary<int, Request> m_Running = new();
    private readonly Dictionary<int, Request> m_Refused = new();
    private readonly LazyHttpClient m_Client;
    private int m_Serial;
    private bool m_Shutdown;

    public WebRequestManager() : this(null) { }

    public WebRequestManager(HttpMessageHandler? handler)
    {
        m_Client = new LazyHttpClient(handler);
    }

    public override int Priority => ModulePriority.WebRequests;

    /// <summary>Seconds a request may take from start to the last byte.</summary>
    public float Timeout { get; set; } = 30f;

    public int MaxConcurrent { get; set; } = 4;

    /// <summary>Bodies larger than this fail rather than fill memory.</summary>
    public int MaxResponseLength { get; set; } = 64 << 20;

    /// <summary>
    /// A removed request that was running still counts until its task has ended and Update has
    /// drained the ending.
    /// </summary>
    public int TotalCount => m_Waiting.Count + m_Running.Count + m_Refused.Count;

    public event WebRequestStartHandler? WebRequestStart;
    public event WebRequestSuccessHandler? WebRequestSuccess;
    public event WebRequestFailureHandler? WebRequestFailure;

    /// <summary>Queues a GET of the address and answers its serial id.</summary>
    public int AddWebRequest(string webRequestUri, object? userData = null, int priority = 0)
    {
        if (m_Shutdown) throw new FrameworkException("Web request manager is shut down.");
        if (string.IsNullOrEmpty(webRequestUri)) throw new FrameworkException("Web request uri is invalid.");
        // Ids count up from 1, and a refused address uses one up too.
        var request = new Request(++m_Serial, webRequestUri, priority, userData);
        if (RequestAddress.Problem(webRequestUri) is { } problem)
        {
            // Reported like any other failure, from the next update, so the caller has its serial id first.
            m_Refused[request.SerialId] = request;
            m_Inbox.Post(() =>
            {
                // Remove answers false when the caller took the request back in the meantime, and
                // then no failure is raised.
                if (m_Refused.Remove(request.SerialId) && !request.Removed)
                    WebRequestFailure?.Invoke(request.SerialId, request.Uri, problem, request.UserData);
            });
            return request.SerialId;
        }
        // Inserts before the first request of lower priority, so higher numbers start first and
        // equal ones keep their order. Priority 5 added to 9, 5, 0 lands at index 2; when none is
        // lower, FindIndex gives -1 and the request goes last.
        int at = m_Waiting.FindIndex(r => r.Priority < priority);
        m_Waiting.Insert(at < 0 ? m_Waiting.Count : at, request);
        StartWaiting();
        return request.SerialId;
    }

    public bool RemoveWebRequest(int serialId)
    {
        int index = m_Waiting.FindIndex(r => r.SerialId == serialId);
        if (index >= 0)
        {
            m_Waiting.RemoveAt(index);
            return true;
        }
        if (m_Refused.Remove(serialId, out var refused))
        {
            refused.Removed = true;
            return true;
        }
        // A running request is only marked and cancelled. It keeps its slot until its ending is
        // drained, and a second removal answers false.
        if (!m_Running.TryGetValue(serialId, out var request) || request.Removed) return false;
        request.Removed = true;
        request.Cancellation.Cancel();
        return true;
    }

    public int RemoveAllWebRequests()
    {
        int count = m_Waiting.Count;
        m_Waiting.Clear();
        foreach (var id in m_Refused.Keys.ToArray()) if (RemoveWebRequest(id)) count++;
        // Requests already marked as removed are not counted again: 2 waiting, 1 refused and 3
        // running, one of them marked, give 5.
        foreach (var id in m_Running.Keys.ToArray()) if (RemoveWebRequest(id)) count++;
        return count;
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Draining comes first because it frees the slots that StartWaiting can then fill in the
        // same update.
        m_Inbox.Drain();
        StartWaiting();
    }

    public override void Shutdown()
    {
        if (m_Shutdown) return;
        // Set first, so that from here on AddWebRequest throws and StartWaiting starts nothing.
        // Running requests are cancelled before the client they use is disposed.
        m_Shutdown = true;
        RemoveAllWebRequests();
        m_Client.Dispose();
    }

    public void Dispose() => Shutdown();

    private void StartWaiting()
    {
        // A limit of 0 or less still lets one request run, so the queue cannot stall.
        while (!m_Shutdown && m_Waiting.Count > 0 && m_Running.Count < Math.Max(1, MaxConcurrent))
        {
            var request = m_Waiting[0];
            m_Waiting.RemoveAt(0);
            m_Running[request.SerialId] = request;
            // Posted before the task is started, so the start notice enters the inbox ahead of the
            // request's ending. Removed is read when the notice runs, not when it is posted.
            m_Inbox.Post(() => { if (!request.Removed) WebRequestStart?.Invoke(request.SerialId, request.Uri, request.UserData); });
            _ = Task.Run(() => RunAsync(request));
        }
    }

    private async Task RunAsync(Request request)
    {
        byte[]? bytes = null;
        string? error = null;
        // Removal cancels the request's own source, a timeout only this linked one; the catch
        // clauses below tell the two apart by that.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(request.Cancellation.Token);
        // Timeout is read once per request for the deadline, so a later change leaves running
        // requests' deadlines alone. Values below 0.1, zero and negatives included, give 0.1
        // seconds.
        deadline.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.1, Timeout)));
        try
        {
            bytes = LocalFileAddress.TryGetPath(request.Uri, out var path)
                ? await ReadFileAsync(path, deadline.Token)
                : LocalFileAddress.IsFileAddress(request.Uri)
                    ? throw new IOException($"Address '{request.Uri}' is not a valid file address.")
                    : await FetchAsync(request.Uri, deadline.Token);
        }
        catch (OperationCanceledException) when (request.Cancellation.IsCancellationRequested) { }
        catch (OperationCanceledException) { error = $"Timeout: no complete response within {Timeout:0.#} seconds."; }
        catch (Exception e) when (e is IOException or HttpRequestException or UnauthorizedAccessException or InvalidDataException)
        {
            // The inner exception often names the real network cause, so both messages are joined.
            error = e is HttpRequestException { InnerException: { } inner } ? $"{e.Message} {inner.Message}" : e.Message;
        }
        catch (Exception e)
        {
            // Whatever else goes wrong still ends the request with a failure, so its slot comes back.
            error = $"Request of '{request.Uri}' failed: {e.GetType().Name}: {e.Message}";
        }
        m_Inbox.Post(() =>
        {
            // Comes before the Removed check so that a cancelled request gives its slot back too,
            // and before the handlers so that a request added by one can take the slot at once.
            m_Running.Remove(request.SerialId);
            if (request.Removed) return;
            // An empty body is a non-null array of length 0 and counts as success.
            if (bytes is not null) WebRequestSuccess?.Invoke(request.SerialId, request.Uri, bytes, request.UserData);
            else WebRequestFailure?.Invoke(request.SerialId, request.Uri, error ?? "Unknown error.", request.UserData);
        });
    }

    private async Task<byte[]> ReadFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"File '{path}' does not exist.");
        // The size is checked before reading, so a file that is too large is not loaded; one of
        // exactly the limit passes.
        if (new FileInfo(path).Length > MaxResponseLength) throw new InvalidDataException($"File '{path}' is larger than {MaxResponseLength} bytes.");
        return await File.ReadAllBytesAsync(path, token);
    }

    private async Task<byte[]> FetchAsync(string uri, CancellationToken token)
    {
        // Returns once the headers are in, so the body is not buffered before the length checks
        // below.
        using var response = await m_Client.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} ({response.ReasonPhrase}) for '{uri}'.");
        // Without a declared length this comparison with null is false, and the check in the loop
        // enforces the limit.
        if (response.Content.Headers.ContentLength > MaxResponseLength)
            throw new InvalidDataException($"Response of '{uri}' is larger than {MaxResponseLength} bytes.");
        await using var body = await response.Content.ReadAsStreamAsync(token);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(buffer, token)) > 0)
        {
            // Checked before the write: with a limit of 100, 90 bytes held and 20 more read, it
            // fails at 110 without storing them.
            if (ms.Length + n > MaxResponseLength) throw new InvalidDataException($"Response of '{uri}' is larger than {MaxResponseLength} bytes.");
            ms.Write(buffer, 0, n);
        }
        // A body that ends short of its declared length is a failure, not a success with partial
        // data. With no declared length, the end of the stream counts as complete.
        if (response.Content.Headers.ContentLength is long want && ms.Length != want)
            throw new IOException($"Connection closed after {ms.Length} of {want} bytes.");
        return ms.ToArray();
    }

    private sealed class Request
    {
        public Request(int serialId, string uri, int priority, object? userData)
        {
            SerialId = serialId;
            Uri = uri;
            Priority = priority;
            UserData = userData;
        }

        public int SerialId { get; }
        public string Uri { get; }
        public int Priority { get; }
        public object? UserData { get; }
        public CancellationTokenSource Cancellation { get; } = new();
        /// <summary>
        /// Read by the posted callbacks, which raise nothing for the request once this is set.
        /// </summary>
        public bool Removed { get; set; }
    }
}
