using LaunchShell.Framework.Logging;
using LaunchShell.Interface.Splash;
using LaunchShell.Services.Ads;

namespace LaunchShell.Tests.Interface.Splash;

public sealed class SplashComponentTests : SplashFixture
{
    /// <summary>
    /// The template has to be on disk before a test builds a scene that names it and shows the
    /// splash.
    /// </summary>
    public SplashComponentTests() => WriteScriptedTemplate();

    [Theory]
    [InlineData(true, false, new[] { "start" })]
    [InlineData(false, false, new string[0])]
    [InlineData(true, true, new[] { "start", "end" })]
    [InlineData(false, true, new[] { "end" })]
    public void TheSwitchesDecideWhichReportsBecomeEventsAndTheSplashEndsEitherWay(bool startEvent, bool endEvent, string[] expected)
    {
        BuildScene(ScriptedTemplatePath, startEvent, endEvent);
        SplashComponent.Show();
        var splash = ShownSplash<ScriptedSplash>();
        // Both callbacks are set in all four cases, so the switches act when a report arrives and
        // not when the callbacks are handed over.
        Assert.Equal(2, splash.CallbacksSet);
        Assert.Equal("Scripted", splash.Owner.Name);
        Assert.Same(SplashComponent.Owner, splash.Owner.Parent);

        splash.ReportStart();
        Assert.Empty(Delivered); // queued: delivered by the event component's next update
        Stage.RunFrame();
        Assert.False(SplashComponent.Ended);
        splash.ReportEnd();
        // True at once, before the next frame and also in the cases where the end event is
        // switched off.
        Assert.True(SplashComponent.Ended);
        // Destruction is only requested here; the object stays alive until the frame below has
        // run.
        Assert.True(splash.Owner.IsDestroyRequested);
        Stage.RunFrame();

        Assert.Equal(expected, Delivered);
        Assert.False(splash.Owner.IsAlive);
        Assert.Null(SplashObject);
    }

    [Fact]
    public void HideWithNothingShownDoesNothing()
    {
        BuildScene(ScriptedTemplatePath);

        SplashComponent.Hide();
        Stage.RunFrame();

        // Hiding nothing must not count as an ended splash, or a launch waiting on Ended could go
        // on too early.
        Assert.False(SplashComponent.Ended);
        Assert.Empty(Delivered);
    }

    [Fact]
    public void TwoEndReportsInOneFrameRaiseTheEndEventTwiceAndTryTheAdvertTwice()
    {
        AdService.SetAppOpenReady(UnitId, true);
        BuildScene(ScriptedTemplatePath, endEvent: true);
        // Without this wait the end reports would not reach the advert at all, and the counts
        // below would be zero.
        RunUntilAdvertSdkReady();
        SplashComponent.Show();
        var splash = ShownSplash<ScriptedSplash>();

        splash.ReportEnd();
        splash.ReportEnd(); // the instance is still readable until the frame ends
        Stage.RunFrame();

        Assert.True(SplashComponent.Ended);
        Assert.Equal(new[] { "end", "end" }, Delivered);
        Assert.Equal(2, AdService.Calls.Count(c => c == $"IsAppOpenAdReady({UnitId})"));
        // The stand-in shows an advert once per readiness: the second try finds none ready.
        Assert.Equal(1, AdService.Calls.Count(c => c == $"ShowAppOpenAd({UnitId})"));
        Assert.NotNull(AdService.ShownAdvert);
    }

    [Fact]
    public void TheAdvertSdkStartsInTheStartStepAndAReadyAdvertShowsAfterTheEnd()
    {
        AdService.SetAppOpenReady(UnitId, true);
        BuildScene(ScriptedTemplatePath);
        // Both calls come from the single frame that BuildScene runs. Initialisation finishes
        // later, hence the wait that follows.
        Assert.Equal(new[] { "SetSdkKey", "Initialize" }, AdService.Calls);
        Assert.Equal(SdkKey, AdService.SdkKey);
        RunUntilAdvertSdkReady();

        SplashComponent.Show();
        ShownSplash<ScriptedSplash>().ReportEnd();

        // No frame runs after the report, so the question and the showing both happen inside that
        // call, in this order.
        Assert.Equal(new[] { "SetSdkKey", "Initialize", $"IsAppOpenAdReady({UnitId})", $"ShowAppOpenAd({UnitId})" }, AdService.Calls);
        Assert.NotNull(AdService.ShownAdvert);
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void AnEndBeforeTheSdkIsInitialisedTriesNoAdvertEvenWhenTheSdkIsReadyLater()
    {
        // The advert is made ready up front, so the missing calls below can only come from the SDK
        // not being initialised at the end report.
        AdService.SetAppOpenReady(UnitId, true);
        BuildScene(ScriptedTemplatePath);
        SplashComponent.Show();
        ShownSplash<ScriptedSplash>().ReportEnd();
        RunUntilAdvertSdkReady();
        Stage.RunFrames(5);

        Assert.Equal(new[] { "SetSdkKey", "Initialize" }, AdService.Calls);
        Assert.Null(AdService.ShownAdvert);
        Assert.True(SplashComponent.Ended);
    }

    [Fact]
    public void NoAdvertReadyMeansNothingShownAndNothingLogged()
    {
        BuildScene(ScriptedTemplatePath);
        RunUntilAdvertSdkReady();
        SplashComponent.Show();
        ShownSplash<ScriptedSplash>().ReportEnd();

        // The question proves that the advert was really tried; only the answer kept it from being
        // shown.
        Assert.Contains($"IsAppOpenAdReady({UnitId})", AdService.Calls);
        Assert.DoesNotContain($"ShowAppOpenAd({UnitId})", AdService.Calls);
        Assert.Null(AdService.ShownAdvert);
        Assert.Empty(Lines(LogLevel.Warning).Concat(Lines(LogLevel.Error)));
    }

    [Fact]
    public void AnSdkFailureWhileAskingIsLoggedAsAnErrorAndGoesNoFurther()
    {
        BuildScene(ScriptedTemplatePath, endEvent: true);
        RunUntilAdvertSdkReady();
        SplashComponent.Show();
        // The stand-in refuses questions once it has forgotten its initialisation.
        AdService.Reset();

        ShownSplash<ScriptedSplash>().ReportEnd();
        Stage.RunFrame();

        var error = Assert.Single(Lines(LogLevel.Error));
        Assert.Contains("InvalidOperationException", error);
        Assert.Contains("not initialised", error);
        // The failure stays inside the advert attempt: the splash still ends and its event is
        // still delivered.
        Assert.True(SplashComponent.Ended);
        Assert.Equal(new[] { "end" }, Delivered);
    }

    [Theory]
    [InlineData("", UnitId)]
    [InlineData(SdkKey, "")]
    [InlineData("", "")]
    public void WithoutAnSdkKeyOrAdUnitTheSdkIsNotStartedAndOneLineSaysSo(string key, string unit)
    {
        AdService.SetAppOpenReady(UnitId, true);
        BuildScene(ScriptedTemplatePath, sdkKey: key, unitId: unit);
        Stage.RunFrames(60);
        SplashComponent.Show();
        ShownSplash<ScriptedSplash>().ReportEnd();

        Assert.Empty(AdService.Calls);
        Assert.False(AdService.IsInitialized);
        Assert.Single(Lines(LogLevel.Info), l => l.StartsWith("Ad SDK is not started", StringComparison.Ordinal));
        Assert.True(SplashComponent.Ended);
    }

    [Fact]
    public void EndedStaysFalseWhileTheSplashPlays()
    {
        BuildScene(ScriptedTemplatePath);
        SplashComponent.Show();
        ShownSplash<ScriptedSplash>().ReportStart();
        Stage.RunFrames(10);

        Assert.False(SplashComponent.Ended);
        Assert.NotNull(SplashObject);
    }

    [Fact]
    public void WithoutATemplateTheSplashCountsAsShownAndOverWithAnError()
    {
        WriteScriptedTemplate();
        BuildScene(ScriptedTemplatePath, endEvent: true);
        // BuildScene always writes a template reference, so the private field is cleared by
        // reflection, after the start step and before Show reads it. Renaming the field makes
        // GetField return null and breaks this test.
        typeof(SplashComponent).GetField("splashTemplate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(SplashComponent, null);

        SplashComponent.Show();
        Assert.True(SplashComponent.Ended);
        Stage.RunFrames(2);

        // With no instance to report anything, Show raises both events itself, in the usual order.
        Assert.Equal(new[] { "start", "end" }, Delivered);
        Assert.Equal(new[] { "Splash template is not set; the launch goes on without a splash." }, Lines(LogLevel.Error));
    }
}
