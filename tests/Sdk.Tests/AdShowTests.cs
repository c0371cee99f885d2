/*
 * Runs the show paths from the facade and the ad component down to the overlay: refused shows,
 * switched-off kinds, banners, interstitials, rewarded videos, app-open ads and click callbacks.
 * Most tests build a rig, collect the callback's answers in a list, step frames so that the
 * network and overlay catch up, and compare the list with what is on screen and in the log. Where
 * an answer is due at once, it is asserted before any frame is stepped. HoldingPresenter stands
 * between network and overlay to force one particular order of two threads.
 */
using QORA;

namespace Trestlan.Sdk.Tests;

public class AdShowTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AShowWithNothingLoadedAnswersNoneAtOnceAndShowsThePopUpOnlyWhenAsked(bool rewarded, bool showNoAds)
    {
        using var rig = new AdRig(script: (_, _) => AdErrorCode.NoFill);
        // The pop-up starts out inactive, and a search of active objects alone would miss it.
        var popup = rig.Engine.FindIncludingInactive(ServiceTree.NoAdPopUpName)!;
        var answers = new List<string>();
        if (rewarded)
        {
            rig.Facade.ShowRewardVideo(s => answers.Add(s.ToString()), showNoAds);
        }
        else
        {
            rig.Facade.ShowInterstitial(s => answers.Add(s.ToString()), showNoAds);
        }

        Assert.Equal(["None"], answers);
        Assert.Equal(showNoAds, popup.ActiveSelf);
        Assert.Null(rig.Network.OnScreen);
        Assert.False(rig.Ads.IsShowingAd);
        // Extra frames would bring out a second, late answer.
        rig.Frames(2);
        Assert.Equal(["None"], answers);
    }

    [Fact]
    public void OffSwitchesAnswerAtOnceWithoutShowingAndTheAppOpenKindsHaveTheirOwnSwitch()
    {
        using var rig = new AdRig();
        // With all three loaded, the refusals below can come only from the switches and not from a
        // missing ad.
        Assert.True(rig.Ads.InterstitialIsLoaded() && rig.Ads.VideoRewardIsLoaded() && rig.Ads.AdsOpenIsLoaded(0));
        // Without any kinds the call switches nothing off; it returns the facade for chaining.
        Assert.Same(rig.Facade, rig.Facade.setOffAdPosition(true));
        Assert.DoesNotContain(true, rig.Facade.offAdPositions);

        rig.Facade.setOffAdPosition(true, AD_TYPE.inter, AD_TYPE.reward, AD_TYPE.open);
        var answers = new List<string>();
        rig.Facade.ShowInterstitial(s => answers.Add("inter " + s), true);
        rig.Facade.ShowRewardVideo(s => answers.Add("reward " + s), true);
        rig.Facade.ShowAdOpen(0, true, shown => answers.Add("open " + shown));
        // A switched-off rewarded video answers Watched, not None, so its caller goes on as if the
        // reward had been earned.
        Assert.Equal(["inter None", "reward Watched", "open False"], answers);
        Assert.Null(rig.Network.OnScreen);
        // Both shows above asked for the pop-up, yet a switched-off kind does not bring it up.
        Assert.False(rig.Engine.FindIncludingInactive(ServiceTree.NoAdPopUpName)!.ActiveSelf);

        // The resume switch is still on: the same unit shows as a resume ad.
        rig.Facade.ShowAdOpen(0, false, shown => answers.Add("resume " + shown));
        rig.Frames(1);
        Assert.NotNull(rig.Overlay.Current);
    }

    [Fact]
    public void BannersSwitchedOffBeforeTheNetworkIsReadyAreNeverCreated()
    {
        // The component callback runs while the service tree is being built, before the rig steps
        // its first frame.
        using var rig = new AdRig(component: c => c.setOffAdPosition(true, AD_TYPE.banner));
        rig.Ads.ShowBanner();
        rig.Seconds(2);
        Assert.False(rig.Ads.IsBannerInitDone);
        Assert.False(rig.Overlay.BannerVisible);
        Assert.DoesNotContain(rig.Network.Units(), u => u.Format == AdFormat.Banner);
        // Destroying a banner that was never created still logs its line and leaves isAdBanner
        // false.
        rig.Ads.DestroyBanner();
        Assert.Equal(1, rig.Logged("==> destroy banner <=="));
        Assert.False(rig.Ads.isAdBanner);
    }

    [Fact]
    public void ABannerAskedForBeforeTheNetworkIsReadyShowsOnceItIsSetUp()
    {
        using var rig = new AdRig(ads: a => a.InitLatencyMs = 1500, fetch: false);
        var first = rig.Ads.ShowBannerAsync();
        var second = rig.Ads.ShowBannerAsync();

        // Nothing holds the waiting polls but their timers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The rig's three opening frames and these ten make 1.3 s, short of the 1.5 s the network
        // needs to start.
        rig.Seconds(1);
        Assert.False(first.IsCompleted || second.IsCompleted);
        Assert.False(rig.Overlay.BannerVisible);
        rig.Seconds(2);

        // The polls resume on whichever thread ends their wait, so they and the banner's first load finish in
        // either order; when the load comes second, its handler shows the banner once more.
        SdkFixture.WaitUntil(
            () =>
            {
                // The condition steps a frame itself, because waiting alone moves neither the
                // engine nor the fake clock.
                rig.Frames(1);
                return first.IsCompleted && second.IsCompleted && rig.Overlay.BannerVisible;
            },
            "both waiting show requests and the banner on screen");
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        // One line for each of the two requests, and a third when the load's handler shows the
        // banner again.
        Assert.InRange(rig.Logged("==> show banner <=="), 2, 3);
        Assert.True(rig.Ads.isAdBanner);
        // Two requests were waiting, but the banner may be set up only once.
        Assert.Equal(1, rig.Logged("==> Init banner <=="));

        rig.Ads.DestroyBanner();
        rig.Frames(1);
        Assert.False(rig.Overlay.BannerVisible);
    }

    [Fact]
    public void AViewShownWhileItsLoadCompletesOnTheNetworkThreadEndsOnScreenWithItsCreative()
    {
        // The show (main thread) decides "visible, nothing loaded yet"; before that reaches the screen the load
        // finishes on the network thread and decides "visible with its creative", which gets there first.
        using var mainViewSent = new ManualResetEventSlim();
        using var networkViewSent = new ManualResetEventSlim();
        using var rig = new AdRig(script: (format, _) =>
        {
            if (format == AdFormat.Mrec)
            {
                // Runs on the network thread and holds the MREC's load back until the main thread
                // has decided its own state. The time limit turns a deadlock into a failed test.
                Assert.True(mainViewSent.Wait(TimeSpan.FromSeconds(5)));
            }

            return null;
        });
        rig.Network.Presenter = new HoldingPresenter(rig.Overlay, Environment.CurrentManagedThreadId, mainViewSent, networkViewSent);
        rig.Ads.ShowMrecBanner();
        // ShowMrecBanner returns only after the held state was let go, which needs this event, so
        // it must be set by now.
        Assert.True(networkViewSent.IsSet);
        rig.Frames(2);
        Assert.True(rig.Overlay.MrecVisible);
    }

    /// <summary>Holds the main thread's MREC state until the network thread's has gone to the screen.</summary>
    private sealed class HoldingPresenter(IAdPresenter screen, int mainThread, ManualResetEventSlim mainViewSent,
        ManualResetEventSlim networkViewSent) : IAdPresenter
    {
        /// <summary>
        /// The main thread's first MREC state signals and waits; the network thread's goes straight
        /// to the screen and releases it. The held state then reaches the screen last although it
        /// was decided first, and the overlay has to ignore it.
        /// </summary>
        public void UpdateView(AdViewState view)
        {
            if (view.Format == AdFormat.Mrec && Environment.CurrentManagedThreadId == mainThread && !mainViewSent.IsSet)
            {
                // Signal first, then wait: the load that leads to networkViewSent is itself
                // waiting for this event.
                mainViewSent.Set();
                Assert.True(networkViewSent.Wait(TimeSpan.FromSeconds(5)));
            }
            else if (view.Format == AdFormat.Mrec)
            {
                screen.UpdateView(view);
                networkViewSent.Set();
                return;
            }

            screen.UpdateView(view);
        }

        public void Present(FullScreenAd ad) => screen.Present(ad);

        public void OpenDebugger(AdNetwork network) => screen.OpenDebugger(network);
    }

    [Fact]
    public void AnOlderViewStateQueuedAfterANewerOneIsIgnored()
    {
        using var rig = new AdRig();
        rig.Ads.ShowBanner();
        rig.Until(() => rig.Overlay.BannerVisible, "the banner");
        var unit = rig.Ads._BannerAdUnitID;
        // The last argument ranks the states. Starting at a million puts them above those the
        // rig's banner has already sent; 1_000_000 then arrives after 1_000_001 and must be
        // dropped.
        rig.Overlay.UpdateView(new AdViewState(unit, AdFormat.Banner, AdViewPosition.BottomCenter, true, 2, false, 1_000_001));
        rig.Overlay.UpdateView(new AdViewState(unit, AdFormat.Banner, AdViewPosition.BottomCenter, true, -1, false, 1_000_000));
        rig.Frames(1);
        Assert.True(rig.Overlay.BannerVisible);
        // A higher number still gets through, so the banner stayed visible above because the older
        // state was ignored, not because updates had stopped working.
        rig.Overlay.UpdateView(new AdViewState(unit, AdFormat.Banner, AdViewPosition.BottomCenter, false, 2, false, 1_000_002));
        rig.Frames(1);
        Assert.False(rig.Overlay.BannerVisible);
    }

    [Fact]
    public void AnInterstitialPausesAndMutesTheGameAndClosingPutsBothBackExactlyThenAnswersClosedOnce()
    {
        using var rig = new AdRig();
        // Unusual starting values: putting back a fixed scale of 1 or unpaused audio would fail
        // the checks at the end.
        rig.Engine.Time.TimeScale = 0.5f;
        rig.Engine.Audio.Paused = true;
        var answers = new List<InterVideoState>();
        rig.Facade.ShowInterstitial(answers.Add);
        Assert.True(rig.Ads.IsShowingAd);
        rig.Frames(1);
        Assert.NotNull(rig.Overlay.Current);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Engine.Audio.Paused);
        // The close button does nothing until the ad's closing time has passed.
        Assert.False(rig.Overlay.PressClose());

        // 2.2 s is 22 frames. The ad's countdown runs on although the game's time scale is 0.
        rig.Seconds((float)rig.Settings.InterstitialCloseAfterSeconds + 0.2f);
        Assert.True(rig.Overlay.PressClose());
        rig.Frames(2);
        Assert.Equal([InterVideoState.Closed], answers);
        Assert.Equal(0.5f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Engine.Audio.Paused);
        Assert.False(rig.Ads.IsShowingAd);
        Assert.True(rig.Ads.InterstitialIsLoaded(), "the next one is loaded after the close");
        Assert.Equal(1, rig.Logged("==> Interstitial show! <=="));
        Assert.Equal(1, rig.Logged("==> Interstitial dismissed <=="));
    }

    [Fact]
    public void ARewardedVideoAnswersWatchedWhenTheRewardIsEarnedAndNothingWhenClosedBefore()
    {
        using var rig = new AdRig();
        var answers = new List<RewardVideoState>();
        rig.Facade.ShowRewardVideo(answers.Add);
        // 1.2 s is past the closing time of 1 s but short of the 3 s for the reward. Closing here
        // gives no answer at all, so a caller cannot count on its callback to learn of an early
        // close.
        rig.Seconds((float)rig.Settings.RewardedCloseAfterSeconds + 0.2f);
        Assert.True(rig.Overlay.PressClose());
        rig.Frames(2);
        Assert.Empty(answers);
        Assert.Equal(1, rig.Logged("==> Reward closed! <=="));

        rig.Until(rig.Ads.VideoRewardIsLoaded, "the next rewarded video");
        rig.Facade.ShowRewardVideo(answers.Add);
        rig.Seconds((float)rig.Settings.RewardAfterSeconds + 0.2f);
        Assert.Equal([RewardVideoState.Watched], answers);
        Assert.Equal(1, rig.Logged("==> Reward recived!! <=="));
        Assert.True(rig.Overlay.PressClose());
        rig.Frames(2);
        // The close that follows an earned reward adds no second answer.
        Assert.Equal([RewardVideoState.Watched], answers);
    }

    [Fact]
    public void ADisplayFailureAnswersNoneReloadsAtOnceAndLeavesTheShowingFlagSet()
    {
        using var rig = new AdRig(ads: a => a.DisplayFailRate = 1);
        var answers = new List<InterVideoState>();
        rig.Facade.ShowInterstitial(answers.Add);
        rig.Frames(1);
        Assert.Equal([InterVideoState.None], answers);
        Assert.Null(rig.Overlay.Current);
        Assert.True(rig.Ads.IsShowingAd);
        // The failed ad is used up, and its replacement is loaded within the same frame.
        Assert.True(rig.Ads.InterstitialIsLoaded());
        Assert.Equal(1, rig.Logged("==> Interstitial failed to display with error code: DisplayFailed <=="));

        // Refused while the flag stays set: app-open requests do nothing, not even answer.
        var open = new List<bool>();
        rig.Facade.ShowAdOpen(shown => open.Add(shown));
        rig.Frames(1);
        Assert.Empty(open);
        // The refused request still leaves its kind in adTypeShow.
        Assert.Equal(AD_TYPE.resume, rig.Analytics.adTypeShow);
    }

    [Theory]
    [InlineData(AD_TYPE.inter)]
    [InlineData(AD_TYPE.reward)]
    [InlineData(AD_TYPE.open)]
    public void AClickCallbackRunsOnTheFirstClickOnlyAndTheLastOneAssignedWins(AD_TYPE kind)
    {
        using var rig = new AdRig();
        var clicks = new List<string>();
        // Each kind has one slot, so the second assignment replaces the first. The resume callback
        // goes into a slot of its own and must stay silent.
        rig.Facade.AssignClickCallBack(() => clicks.Add("first"), kind).AssignClickCallBack(() => clicks.Add("second"), kind);
        rig.Facade.AssignClickCallBack(() => clicks.Add("resume"), AD_TYPE.resume);
        switch (kind)
        {
            case AD_TYPE.inter:
                rig.Facade.ShowInterstitial();
                break;
            case AD_TYPE.reward:
                rig.Facade.ShowRewardVideo();
                break;
            default:
                // Shown as a resume ad, the click still uses the open slot.
                rig.Facade.ShowAdOpen((Action<bool>?)null);
                break;
        }

        rig.Frames(1);
        var ad = rig.Overlay.Current!;
        ad.ReportClicked();
        // The second click comes before any frame is stepped, so the callback must be used up by
        // the first click and not by a later clean-up.
        ad.ReportClicked();
        rig.Frames(2);
        Assert.Equal(["second"], clicks);
    }

    [Fact]
    public void ABannerClickCallbackIsOneShotAndAThrowingOneIsLoggedAndEmptied()
    {
        using var rig = new AdRig();
        rig.Ads.ShowBanner();
        rig.Until(() => rig.Overlay.BannerVisible, "the banner");
        rig.Facade.AssignClickCallBack(() => throw new InvalidOperationException("boom"), AD_TYPE.banner);
        var banner = rig.Engine.Find("AdBanner")!.GetComponent<Trestlan.Platform.UiButton>()!;
        // Both presses count as clicks in the log, but the callback throws on the first only: it
        // is emptied even though it failed, which leaves a single error line.
        Assert.True(banner.Press());
        Assert.True(banner.Press());
        rig.Frames(1);
        Assert.Equal(2, rig.Logged("==> Banner ad clicked <=="));
        Assert.Single(rig.F.Log.Snapshot(), e => e.Message.StartsWith(
            SdkFixture.Tag + "==> invoke banner click callback error: System.InvalidOperationException: boom", StringComparison.Ordinal));
    }
}
