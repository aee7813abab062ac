using System.Net;

namespace LaunchShell.Framework.Download;

/// <summary>The HTTP client the download and web-request managers share the settings of.</summary>
internal static class HttpClients
{
    /// <summary>A client without its own overall time-out: the managers time requests themselves.</summary>
    public static HttpClient Create(HttpMessageHandler? handler) =>
        new(handler ?? new RedirectHandler(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        }), disposeHandler: true)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
}

/// <summary>
/// A manager's client, made on its first request: loading and setting up the HTTP stack costs the app's start
/// several milliseconds, and a launch that finds everything in place never asks for it.
/// </summary>
internal sealed class LazyHttpClient(HttpMessageHandler? handler) : IDisposable
{
    private readonly object m_Gate = new();
    private HttpClient? m_Client;
    private bool m_Disposed;

    public HttpClient Client
    {
        get
        {
            lock (m_Gate)
            {
                ObjectDisposedException.ThrowIf(m_Disposed, this);
                return m_Client ??= HttpClients.Create(handler);
            }
        }
    }

    /// <summary>Disposes the client, or the handler it was given when no client was made.</summary>
    public void Dispose()
    {
        lock (m_Gate)
        {
            if (m_Disposed) return;
            m_Disposed = true;
            if (m_Client is not null) m_Client.Dispose();
            else handler?.Dispose();
        }
    }
}
