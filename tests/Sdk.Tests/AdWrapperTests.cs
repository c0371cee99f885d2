/*
 * Exercises the ad layer on a test engine: a test builds an AdRig, makes requests, steps frames or
 * seconds, and then checks the ad overlay, the engine's objects or the log. Requests enter through
 * the wrapper singleton, GameAds.Current, the rig's facade, or components placed on objects. The
 * overlay's Current, BannerVisible and MrecVisible tell which ad is up. The wrapper instance and
 * GameAds.Current are static state that outlives an engine, so a rig belongs to one test, and the
 * layer's reset has to clear both.
 */
using System.Numerics;
using QORA;
using Trestlan.Platform;

namespace Trestlan.Sdk.Tests;

public class AdWrapperTests
{
    [Fact]
    public void TheWrapperIsTheGamesAdsAndASecondCopyRemovesItself()
    {
        using var rig = new AdRig();
        var first = MasterAdsWrapper.Instance!;
        Assert.Same(first, GameAds.Current);
        var copy = rig.Engine.CreateObject("MasterAdsWrapper");
        copy.AddComponent<MasterAdsWrapper>();
        // The copy is judged a frame after its component is added, which gives it the chance to
        // start and remove itself.
        rig.Frames(1);
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, MasterAdsWrapper.Instance);
        var wrappers = new List<MasterAdsWrapper>();
        // FindComponents returns the count, so 1 shows that the duplicate is gone from the engine
        // as well as from the static reference.
        Assert.Equal(1, rig.Engine.FindComponents(wrappers));

        Assert.True(GameAds.Current.InterstitialReady);
        GameAds.Current.ShowInterstitial();
        rig.Frames(1);
        Assert.Equal(AdFormat.Interstitial, rig.Overlay.Current!.Format);
    }

    [Fact]
    public void TheLayersResetForgetsTheWrapperSoTheNextEngineStartsWithout()
    {
        using (var rig = new AdRig())
        {
            Assert.NotNull(MasterAdsWrapper.Instance);
            // The reset runs while the rig is alive and the checks come after its disposal, so
            // disposal must not bring the wrapper back.
            ServiceStatics.ResetAll();
        }

        Assert.Null(MasterAdsWrapper.Instance);
        // With no wrapper, Current falls back to the shared NoGameAds object instead of null, so
        // game code can call it without a check.
        Assert.Same(NoGameAds.Instance, GameAds.Current);
    }

    [Fact]
    public void ARewardedRequestRunsTheRewardOnlyWhenWatchedAndAtOnceWhenTheKindIsOff()
    {
        // The script gives NoFill for rewarded loads and null, meaning no error, for other
        // formats, so a rewarded video never becomes ready here.
        using var rig = new AdRig(script: (f, _) => f == AdFormat.Rewarded ? AdErrorCode.NoFill : null);
        int rewards = 0;
        var popup = rig.Engine.FindIncludingInactive(ServiceTree.NoAdPopUpName)!;
        MasterAdsWrapper.Instance!.ShowRewardedVideo(() => rewards++);
        Assert.Equal(0, rewards);
        Assert.True(popup.ActiveSelf, "the no-ad pop-up rises");

        // Switching the kind off turns the same request into an immediate reward. The count ends
        // at 1, not 2, so the callback of the unfilled request was dropped and not kept for later.
        rig.Facade.setOffAdPosition(true, AD_TYPE.reward);
        MasterAdsWrapper.Instance.ShowRewardedVideo(() => rewards++);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void TheNoAdPopUpFloatsUpAndFadesOverItsTimeAndStandsStillWhileTheGameIsPaused()
    {
        using var rig = new AdRig();
        var popup = rig.Engine.FindIncludingInactive(ServiceTree.NoAdPopUpName)!;
        var moving = popup.GetComponent<AdPopUpMoving>()!;
        var image = popup.GetComponent<UiImage>()!;
        var text = popup.GetComponentInChildren<UiText>(includeInactive: true)!;
        // The resting height is read before the pop-up is switched on, as the base for the later
        // comparisons.
        float y0 = image.CanvasRect.Center.Y;
        popup.SetActive(true);

        // At time scale 0, five seconds of frames must change neither the alpha nor the height.
        rig.Engine.Time.TimeScale = 0f;
        rig.Seconds(5);
        Assert.True(popup.ActiveSelf);
        Assert.Equal(255, text.Color.A);
        Assert.Equal(y0, image.CanvasRect.Center.Y, 3);

        rig.Engine.Time.TimeScale = 1f;
        rig.Seconds(moving._timeMoving / 2);
        // Half the time should leave about half of 255, or 127; the range allows for whole frames.
        Assert.InRange(text.Color.A, 110, 145);
        float y1 = image.CanvasRect.Center.Y;
        // Y shrinks as the pop-up rises. At half time it has covered about half of y0: from 400, a
        // rise of 180 to 220 passes.
        Assert.InRange(y0 - y1, (y0 * 0.5f) - 20, (y0 * 0.5f) + 20);

        rig.Seconds(moving._timeMoving / 2);
        Assert.False(popup.ActiveSelf);

        // Switched on again, it starts over in place and opaque.
        popup.SetActive(true);
        // No frame runs between switching on and these checks, so the reset has to happen on
        // activation itself.
        Assert.Equal(y0, image.CanvasRect.Center.Y, 3);
        Assert.Equal(255, image.Color.A);
        Assert.Equal(Vector2.Zero, image.Offset);
    }

    [Fact]
    public void AnObjectCarryingRectBanShowsTheMrecWhileItIsActive()
    {
        using var rig = new AdRig();
        var panel = rig.Engine.CreateObject("PanelWithMrec");
        // The panel is off while the component is added, so the component first becomes active
        // together with its panel.
        panel.SetActive(false);
        panel.AddComponent<rectBan>();
        panel.SetActive(true);
        rig.Frames(2);
        Assert.True(rig.Overlay.MrecVisible);
        panel.SetActive(false);
        rig.Frames(1);
        Assert.False(rig.Overlay.MrecVisible);
        panel.SetActive(true);
        rig.Frames(2);
        Assert.True(rig.Overlay.MrecVisible);
    }

    [Fact]
    public void TheDebuggerListsTheUnitsAndItsButtonsTryAds()
    {
        using var rig = new AdRig();
        SdkFixture.Wait(rig.Ads.ShowAdDebugger(), "the debugger to open");
        rig.Frames(2);
        var debugger = rig.Engine.FindComponent<AdDebugger>()!;
        var text = string.Join("\n", debugger.Texts());
        Assert.Contains("SDK: ready", text, StringComparison.Ordinal);
        Assert.Contains("APPOPEN", text, StringComparison.Ordinal);
        Assert.Contains("INTER", text, StringComparison.Ordinal);
        // The debugger is on screen for whoever opens it, so the SDK key must not be among its
        // texts.
        Assert.DoesNotContain(rig.Settings.SdkKey, text, StringComparison.Ordinal);
        Assert.True(rig.Engine.Find("DebugTryapp-open")!.GetComponent<UiButton>()!.Press());
        rig.Frames(1);
        Assert.Equal(AdFormat.AppOpen, rig.Overlay.Current!.Format);

        // The ad it put up is drawn over it, as over everything else.
        var order = new List<Widget>();
        rig.Engine.Ui.CollectDrawOrder(order);
        // A later place in the draw order means drawn on top. FindIndex gives -1 for a missing
        // widget, so the assert below also fails when either one is absent.
        int panel = order.FindIndex(w => w.Object.Name == "Panel" && w.Object.Parent?.Name == AdDebugger.RootName);
        int poster = order.FindIndex(w => w.Object.Name == "AdPoster");
        Assert.True(panel >= 0 && poster > panel, $"debugger panel at {panel}, the ad's poster at {poster}");
    }

    [Fact]
    public void TheSampleScriptAsksTheFacadeForABannerAnInterstitialAndARewardedVideoWithoutCallbacks()
    {
        using var rig = new AdRig();
        var sample = rig.Engine.CreateObject("Sample").AddComponent<SampleScript>();
        rig.Frames(1);

        sample.ShowBanner();
        rig.Frames(3);
        Assert.True(rig.Overlay.BannerVisible);

        sample.ShowInterstitial();
        rig.Frames(1);
        Assert.Equal(AdFormat.Interstitial, rig.Overlay.Current!.Format);
        // The close button works only after its delay, here turned into frames: 5 s at 0.02 s a
        // frame would be 250. The two extra frames cover the cast, which rounds down.
        rig.Frames((int)(rig.Settings.InterstitialCloseAfterSeconds / AdRig.Dt) + 2);
        Assert.True(rig.Overlay.PressClose());
        rig.Frames(2);
        Assert.Null(rig.Overlay.Current);

        // The rewarded video loads in its own time, so the test steps until one is ready before it
        // asks for it.
        rig.Until(() => rig.Ads.VideoRewardIsLoaded(), "a rewarded video");
        sample.ShowRewardVideo();
        rig.Frames(1);
        Assert.Equal(AdFormat.Rewarded, rig.Overlay.Current!.Format);
        // A fault that is merely logged would not fail the checks above, so the log is searched
        // for errors as well.
        Assert.DoesNotContain(rig.F.Log.Snapshot(), e => e.Level == Trestlan.Platform.LogLevel.Error);
    }
}
