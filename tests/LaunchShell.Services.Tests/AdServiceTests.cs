/*
 * Drives the static AdService through a Stage stepped frame by frame on a ManualClock, so delays
 * pass without real waiting. AdService is process-wide state, so it is reset before and after each
 * test. The first two tests set their timings, call Initialize and then run frames; the last one
 * asks about an advert without initialising.
 */
using LaunchShell.Engine;
using LaunchShell.Services.Ads;

namespace LaunchShell.Services.Tests;

public sealed class AdServiceTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock(0.1));

    public AdServiceTests() => AdService.Reset();

    public void Dispose()
    {
        AdService.Reset();
        m_Stage.Dispose();
    }

    [Fact]
    public void InitialisedNotificationArrivesOnTheMainThreadAfterTheDelay()
    {
        AdService.InitializeDelaySeconds = 0.5;
        int calls = 0, thread = -1;
        AdService.Initialized += _ => { calls++; thread = Environment.CurrentManagedThreadId; };
        AdService.SetSdkKey("key");
        AdService.Initialize();
        // Four frames at a clock step of 0.1 reach about 0.4, short of the 0.5 delay, so the event
        // must still be outstanding.
        m_Stage.RunFrames(4);
        Assert.Equal(0, calls);
        Assert.True(m_Stage.RunUntil(() => calls == 1, maxFrames: 20));
        Assert.Equal(m_Stage.MainThreadId, thread);
        Assert.Equal(new[] { "SetSdkKey", "Initialize" }, AdService.Calls);
    }

    [Fact]
    public void ReadyAdvertIsShownOnceAndClosesByClickOrTime()
    {
        AdService.InitializeDelaySeconds = 0;
        AdService.AdvertSeconds = 1;
        AdService.Initialize();
        m_Stage.RunFrame();
        Assert.False(AdService.IsAppOpenAdReady("unit"));
        AdService.SetAppOpenReady("unit", true);
        Assert.True(AdService.IsAppOpenAdReady("unit"));
        AdService.ShowAppOpenAd("unit");
        var shown = AdService.ShownAdvert;
        Assert.NotNull(shown);
        // Showing uses up the readiness, which is why the second round sets it again.
        Assert.False(AdService.IsAppOpenAdReady("unit"));

        m_Stage.Input.Tap(MouseButton.Left);
        m_Stage.RunFrames(2);
        Assert.True(shown!.Closed);
        Assert.Null(AdService.ShownAdvert);

        AdService.SetAppOpenReady("unit", true);
        AdService.ShowAppOpenAd("unit");
        var second = AdService.ShownAdvert!;
        // No input follows this time, so only the elapsed AdvertSeconds can close this advert.
        Assert.True(m_Stage.RunUntil(() => second.Closed, maxFrames: 30));
    }

    [Fact]
    public void AskingBeforeInitialisationIsAnError()
        => Assert.Throws<InvalidOperationException>(() => AdService.IsAppOpenAdReady("unit"));
}
