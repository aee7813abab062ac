/*
 * Joins the scene to the web-request manager: it pushes its own settings into the manager and
 * turns the manager's start, success and failure callbacks into event records raised on the event
 * hub. OnCreated fetches both modules and subscribes; OnDestroying unsubscribes. Requests
 * themselves live in the manager, so adding and removing are plain pass-through calls.
 */
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.WebRequest;

/// <summary>The framework's web-request component: GET requests whose results are raised (queued) on the event component.</summary>
public sealed class WebRequestComponent : ComponentBase
{
    // Set in the scene.
    private float timeout = 30f;
    private int maxConcurrent = 4;

    private IWebRequestManager? m_Manager;
    private IEventHub? m_EventHub;

    /// <summary>
    /// Looks the manager up on first use if OnCreated has not run yet; settings and handlers are
    /// still applied only in OnCreated.
    /// </summary>
    private IWebRequestManager Manager => m_Manager ??= ModuleRegistry.Get<IWebRequestManager>();

    /// <summary>Seconds a request may take from start to the last byte.</summary>
    public float Timeout
    {
        get => timeout;
        set
        {
            // The field keeps the value while there is no manager, and OnCreated hands it over
            // later.
            timeout = value;
            if (m_Manager is not null) m_Manager.Timeout = value;
        }
    }

    public int MaxConcurrent
    {
        get => maxConcurrent;
        set
        {
            maxConcurrent = value;
            if (m_Manager is not null) m_Manager.MaxConcurrent = value;
        }
    }

    /// <summary>Requests waiting or running.</summary>
    public int TotalCount => Manager.TotalCount;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_EventHub = ModuleRegistry.Get<IEventHub>();
        m_Manager = ModuleRegistry.Get<IWebRequestManager>();
        // Replaces whatever limits the manager held until now with those of the component.
        m_Manager.Timeout = timeout;
        m_Manager.MaxConcurrent = maxConcurrent;
        m_Manager.WebRequestStart += OnStart;
        m_Manager.WebRequestSuccess += OnSuccess;
        m_Manager.WebRequestFailure += OnFailure;
    }

    protected override void OnDestroying()
    {
        // Unsubscribing keeps the manager from holding on to this component and raising through
        // it. Requests already queued or running are not removed here.
        if (m_Manager is not null)
        {
            m_Manager.WebRequestStart -= OnStart;
            m_Manager.WebRequestSuccess -= OnSuccess;
            m_Manager.WebRequestFailure -= OnFailure;
        }
        base.OnDestroying();
    }

    /// <summary>Sends a GET of the whole body; the result comes as a success or failure event carrying <paramref name="userData"/>.</summary>
    public int AddWebRequest(string webRequestUri, object? userData = null) => Manager.AddWebRequest(webRequestUri, userData);

    /// <summary>
    /// Priority comes before user data here, unlike in the manager. A call with just an address and
    /// a number, such as (uri, 5), picks the other overload: 5 becomes user data and the priority
    /// stays 0.
    /// </summary>
    public int AddWebRequest(string webRequestUri, int priority, object? userData) => Manager.AddWebRequest(webRequestUri, userData, priority);

    public bool RemoveWebRequest(int serialId) => Manager.RemoveWebRequest(serialId);

    public int RemoveAllWebRequests() => Manager.RemoveAllWebRequests();

    private void OnStart(int serialId, string uri, object? userData) =>
        m_EventHub?.Raise(this, WebRequestStartEventArgs.Create(serialId, uri, userData));

    private void OnSuccess(int serialId, string uri, byte[] bytes, object? userData) =>
        m_EventHub?.Raise(this, WebRequestSuccessEventArgs.Create(serialId, uri, bytes, userData));

    private void OnFailure(int serialId, string uri, string errorMessage, object? userData) =>
        m_EventHub?.Raise(this, WebRequestFailureEventArgs.Create(serialId, uri, errorMessage, userData));
}
