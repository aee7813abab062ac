namespace LaunchShell.Framework.Download;

/// <summary>The addresses downloads and web requests accept: absolute http, https or file.</summary>
public static class RequestAddress
{
    /// <summary>Why the address cannot be fetched, or null when it can.</summary>
    public static string? Problem(string address)
    {
        // On Unix a bare "/path" parses as an absolute file URI, so the scheme must be written out.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !address.Contains(':'))
            return $"Address '{address}' is not an absolute http, https or file address.";
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme == Uri.UriSchemeFile && LocalFileAddress.TryGetPath(address, out _)) return null;
        return uri.Scheme == Uri.UriSchemeFile
            ? $"Address '{address}' is not a valid file address."
            : $"Address '{address}' uses scheme '{uri.Scheme}'; only http, https and file are supported.";
    }
}
