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
