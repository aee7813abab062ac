using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;
using LaunchShell.Launch;
using LaunchShell.Services.Ads;

namespace LaunchShell.Interface.Splash;

/// <summary>
/// Shows the splash, turns its start and end into events, destroys it when it ends and then tries an app-open
/// advert. It starts the ad-mediation SDK in its start step.
/// </summary>
public sealed class SplashComponent : ComponentBase
{
    // Set in the scene.
    private bool enableSplashStartEvent = true;
    private bool enableSplashEndEvent;
    private Splash? splashTemplate;

    // Set in the scene from the build configuration: 86 letters, digits or underscores, and 16 lowercase hex digits.
    private string adSdkKey = string.Empty;
    private string appOpenUnitId = string.Empty;

    private bool m_AdInitialized;
    private Splash? m_Splash;
    private bool m_Ended;

    /// <summary>True from the splash's end report on.</summary>
    public bool Ended => m_Ended;

    /// <summary>The ad-mediation SDK key of this build; empty leaves the SDK unstarted.</summary>
    public string AdSdkKey => adSdkKey;

    /// <summary>The app-open ad unit of this build; empty leaves the SDK unstarted.</summary>
    public string AppOpenUnitId => appOpenUnitId;

    /// <summary>Copies the splash template under this component's object and hands the copy its two callbacks.</summary>
    public void Show()
    {
        if (!splashTemplate.IsPresent())
        {
            // Without a template nothing would ever report, and the launch would wait in the splash for good.
            Logger.Error("Splash template is not set; the launch goes on without a splash.");
            OnSplashStart();
            m_Ended = true;
            OnSplashEnd();
            return;
        }
        m_Splash = Owner.Stage.Spawn(splashTemplate!, Owner);
        m_Splash.SetStartCallback(OnSplashStart);
        m_Splash.SetEndCallback(OnSplashEnd);
    }

    /// <summary>Destroys the splash that is showing, if any, and marks the splash as ended.</summary>
    public void Hide()
    {
        if (!m_Splash.IsPresent()) return;
        SceneObject.Destroy(m_Splash!.Owner);
        m_Splash = null;
        m_Ended = true;
    }

    protected override void OnStarted()
    {
        if (string.IsNullOrEmpty(adSdkKey) || string.IsNullOrEmpty(appOpenUnitId))
        {
            Logger.Info("Ad SDK is not started: the build configures no SDK key or no app-open ad unit.");
            return;
        }
        AdService.Initialized += OnAdSdkInitialized;
        AdService.SetSdkKey(adSdkKey);
        AdService.Initialize();
    }

    protected override void OnDestroying()
    {
        AdService.Initialized -= OnAdSdkInitialized;
        base.OnDestroying();
    }

    private void OnSplashStart()
    {
        Logger.Info("Splash started.");
        if (enableSplashStartEvent) AppEntry.Event!.Raise(this, SplashStartEventArgs.Create());
    }

    private void OnSplashEnd()
    {
        Hide();
        if (enableSplashEndEvent) AppEntry.Event!.Raise(this, SplashEndEventArgs.Create());
        ShowAppOpenAd();
    }

    private void ShowAppOpenAd()
    {
        if (!m_AdInitialized) return;
        try
        {
            if (AdService.IsAppOpenAdReady(appOpenUnitId)) AdService.ShowAppOpenAd(appOpenUnitId);
        }
        catch (Exception e)
        {
            Logger.Error(e.ToString());
        }
    }

    private void OnAdSdkInitialized(AdServiceConfiguration configuration) => m_AdInitialized = true;
}
