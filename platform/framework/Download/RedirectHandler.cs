using System.Net;

namespace LaunchShell.Framework.Download;

/// <summary>
/// Follows redirects itself, and only to http and https addresses: the runtime's own following turns a redirect to
/// a local file into an unreadable address error and takes other schemes for http. A refused redirect fails the
/// request with a message that names it.
/// </summary>
internal sealed class RedirectHandler : DelegatingHandler
{
    public const int MaxRedirects = 10;

    public RedirectHandler(HttpMessageHandler inner) : base(inner) { }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var current = request;
        for (int hops = 0; ; hops++)
        {
            var response = await base.SendAsync(current, cancellationToken).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location) return response;
            var from = current.RequestUri!;
            response.Dispose();
            var target = location.IsAbsoluteUri ? location : new Uri(from, location);
            if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
                throw new HttpRequestException(
                    $"Redirect from '{from.AbsoluteUri}' to '{target.OriginalString}' was refused: only http and https addresses are followed.");
            if (from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
                throw new HttpRequestException($"Redirect from '{from.AbsoluteUri}' to '{target.AbsoluteUri}' was refused: it leaves https.");
            if (hops == MaxRedirects)
                throw new HttpRequestException($"Request of '{request.RequestUri}' was redirected more than {MaxRedirects} times.");
            current = Follow(current, target);
        }
    }

    private static bool IsRedirect(HttpStatusCode status)
        => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>The same request (a body-less GET or HEAD, its headers such as a range kept) to the new address.</summary>
    private static HttpRequestMessage Follow(HttpRequestMessage request, Uri target)
    {
        var next = new HttpRequestMessage(request.Method, target) { Version = request.Version, VersionPolicy = request.VersionPolicy };
        foreach (var (name, values) in request.Headers) next.Headers.TryAddWithoutValidation(name, values);
        return next;
    }
}
