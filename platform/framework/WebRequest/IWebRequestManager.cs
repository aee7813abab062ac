namespace LaunchShell.Framework.WebRequest;

/// <summary>The web-request module: GET of a whole body by http, https or file:/// address, with user data.</summary>
public interface IWebRequestManager
{
    /// <summary>Seconds a request may take from start to the last byte.</summary>
    float Timeout { get; set; }

    int MaxConcurrent { get; set; }

    /// <summary>Bodies larger than this fail rather than fill memory.</summary>
    int MaxResponseLength { get; set; }

    int TotalCount { get; }

    event WebRequestStartHandler? WebRequestStart;
    event WebRequestSuccessHandler? WebRequestSuccess;
    event WebRequestFailureHandler? WebRequestFailure;

    /// <summary>Queues a GET of the address and answers its serial id.</summary>
    int AddWebRequest(string webRequestUri, object? userData = null, int priority = 0);

    bool RemoveWebRequest(int serialId);

    int RemoveAllWebRequests();
}
