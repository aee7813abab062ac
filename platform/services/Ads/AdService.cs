using LaunchShell.Engine;

namespace LaunchShell.Services.Ads;

/// <summary>What the advert service hands its initialised listeners.</summary>
public sealed record AdServiceConfiguration(string SdkKey, bool IsSuccessfullyInitialized);

/// <summary>
/// Stand-in for the ad-mediation service: it initialises after a configurable delay (notifying on the main
/// thread through the stage's routines), reports app-open readiness per ad unit, and shows an app-open advert
/// as a full-window overlay that closes itself after a few seconds or on a click.
/// </summary>
public static class AdService
{
    private static readonly List<string> s_Calls = new();
    private static readonly HashSet<string> s_ReadyUnits = new(StringComparer.Ordinal);
    private static AdOverlay? s_Overlay;

    /// <summary>Raised once initialisation has finished, on the main thread.</summary>
    public static event Action<AdServiceConfiguration>? Initialized;

    public static string? SdkKey { get; private set; }

    public static bool IsInitialized { get; private set; }

    /// <summary>Seconds between <see cref="Initialize"/> and the initialised notification.</summary>
    public static double InitializeDelaySeconds { get; set; } = 0.5;

    /// <summary>How long a shown app-open advert stays up unless closed.</summary>
    public static double AdvertSeconds { get; set; } = 3;

    /// <summary>Every call made to the service, in order, for tests and the log.</summary>
    public static IReadOnlyList<string> Calls => s_Calls;

    /// <summary>The advert currently shown, if any.</summary>
    public static AdOverlay? ShownAdvert => s_Overlay.IsPresent() ? s_Overlay : null;

    /// <summary>Makes an app-open advert available (or not) for an ad unit; the host does it from its configuration.</summary>
    public static void SetAppOpenReady(string adUnitId, bool ready)
    {
        if (ready) s_ReadyUnits.Add(adUnitId); else s_ReadyUnits.Remove(adUnitId);
    }

    public static void SetSdkKey(string key)
    {
        s_Calls.Add("SetSdkKey");
        SdkKey = key;
    }

    /// <summary>Starts initialisation; the notification follows after the delay on the main thread.</summary>
    public static void Initialize(string[]? adUnitIds = null)
    {
        s_Calls.Add(adUnitIds is null ? "Initialize" : $"Initialize({string.Join(",", adUnitIds)})");
        var stage = Stage.Current;
        string key = SdkKey ?? string.Empty;
        stage.Routines.Start(NotifyAfterDelay(key));
    }

    public static bool IsAppOpenAdReady(string adUnitId)
    {
        s_Calls.Add($"IsAppOpenAdReady({adUnitId})");
        if (!IsInitialized) throw new InvalidOperationException("The advert service is not initialised.");
        return s_ReadyUnits.Contains(adUnitId);
    }

    public static void ShowAppOpenAd(string adUnitId, string? placement = null, string? customData = null)
    {
        s_Calls.Add($"ShowAppOpenAd({adUnitId})");
        if (!IsInitialized) throw new InvalidOperationException("The advert service is not initialised.");
        if (!s_ReadyUnits.Contains(adUnitId)) return;
        s_ReadyUnits.Remove(adUnitId); // an advert is shown once
        EngineLog.Info($"Showing app-open advert of unit '{adUnitId}'.");
        s_Overlay = AdOverlay.Create(Stage.Current, AdvertSeconds);
    }

    /// <summary>Forgets everything: tests and a new stage start from nothing.</summary>
    public static void Reset()
    {
        s_Calls.Clear();
        s_ReadyUnits.Clear();
        Initialized = null;
        SdkKey = null;
        IsInitialized = false;
        s_Overlay = null;
        InitializeDelaySeconds = 0.5;
        AdvertSeconds = 3;
    }

    private static System.Collections.IEnumerator NotifyAfterDelay(string key)
    {
        yield return new WaitRealSeconds(InitializeDelaySeconds);
        IsInitialized = true;
        Initialized?.Invoke(new AdServiceConfiguration(key, true));
    }
}

/// <summary>The full-window advert: a dark overlay with a caption; closes after its time or on a click.</summary>
public sealed class AdOverlay : Behaviour
{
    private double m_CloseAt;

    public bool Closed { get; private set; }

    internal static AdOverlay Create(Stage stage, double seconds)
    {
        var root = new SceneObject(stage, "AppOpenAdvert", uiRect: true);
        var canvas = root.AddBehaviour<Canvas>();
        canvas.SortingOrder = 30000;
        root.AddBehaviour<PointerHits>();

        var back = new SceneObject(stage, "Background", uiRect: true);
        back.SetParent(root, false);
        back.UiRect!.StretchFull();
        back.AddBehaviour<FlatImage>().Color = new Color(0.08f, 0.08f, 0.12f, 0.95f);

        var caption = new SceneObject(stage, "Caption", uiRect: true);
        caption.SetParent(root, false);
        caption.UiRect!.StretchFull();
        var text = caption.AddBehaviour<Text>();
        text.Value = "Advertisement\n(click to close)";
        text.FontSize = 40;

        var overlay = root.AddBehaviour<AdOverlay>();
        overlay.m_CloseAt = stage.Time.RealTime + seconds;
        return overlay;
    }

    public void Close()
    {
        if (Closed) return;
        Closed = true;
        EngineLog.Info("App-open advert closed.");
        SceneObject.Destroy(Owner);
    }

    protected override void OnFrame()
    {
        var stage = Owner.Stage;
        if (stage.Time.RealTime >= m_CloseAt || stage.Input.IsButtonPressed(MouseButton.Left) || stage.Input.IsKeyPressed(Key.Escape))
            Close();
    }
}
