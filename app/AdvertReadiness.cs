using LaunchShell.Engine;
using LaunchShell.Interface.Splash;
using LaunchShell.Services.Ads;

namespace LaunchShell.App;

/// <summary>The advert stand-in has an app-open advert ready for every unit the start scene's splash asks for.</summary>
public static class AdvertReadiness
{
    public static void Configure(Stage stage)
    {
        foreach (var obj in stage.Objects)
            foreach (var splash in obj.GetBehaviours<SplashComponent>())
                if (!string.IsNullOrEmpty(splash.AppOpenUnitId)) AdService.SetAppOpenReady(splash.AppOpenUnitId, true);
    }
}
