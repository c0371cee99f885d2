/*
 * Presses keys in real game scenes while test ads are showing and checks who receives them.
 * LiveAds attaches the ads to an engine and supplies the taps, frame steps and bounded waits. The
 * first test walks the menus under a banner and an MREC, the second works a result panel under a
 * banner, and the third opens a full-screen ad over the pause panel. Clicks are counted through
 * BannerClicks or the log, because a stray press could hit an ad without moving the focus.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>Keys with ads on screen: banners and MRECs never take a key; a full-screen ad takes only its close.</summary>
[Collection("LevelSelection statics")]
public sealed class AdKeysTests
{
    // No interstitial gets in the way of the screens under test.
    private static AdNetworkSettings BannerOnly() => LiveAds.Settings(s => s.FirstInterstitialAfterSeconds = 86_400);

    /// <summary>
    /// The three names form one pattern, so the null check covers them all and an empty focus is
    /// not an ad.
    /// </summary>
    private static bool IsAd(Widget? w) => w != null && w.Object.Name is "AdBanner" or "AdMrec" or "AdPoster";

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.BusSelection)]
    [InlineData(GameScenes.LevelSelect)]
    public void WithABannerAndAnMrecUpTheMenusTakeTheFocusAndBackPressesTheirBackButton(int scene)
    {
        var store = new MemoryIntStore();
        store.SetInt(PrefKeys.LevelNumber, 4);
        var engine = StartupTestKit.NewEngine(store);
        using var ads = LiveAds.On(engine, BannerOnly());
        engine.Scenes.LoadNow(scene);
        ads.Frames(2);
        ads.ShowBanner();
        GameAds.Current.ShowRectBanner();
        // The MREC does not have to be up at once, so the test waits for it; otherwise the keys
        // might be tried with the banner alone.
        ads.Until(() => ads.Overlay.MrecVisible, "the MREC");

        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            // Tab and Down are alternated so that both ways of moving the focus are tried across
            // the twelve presses.
            ads.Tap(i % 2 == 0 ? Key.Tab : Key.Down);
            var focus = engine.Ui.FocusedWidget;
            Assert.NotNull(focus);
            Assert.False(IsAd(focus), "the focus went to " + focus.Object.Name);
            seen.Add(focus.Object.Name);
        }

        // Two different names are enough to prove that the focus moves, rather than resting on one
        // widget that is not an ad.
        Assert.True(seen.Count >= 2, "the focus did not move: " + string.Join(", ", seen));
        Assert.Equal(0, ads.BannerClicks());

        ads.Tap(Key.Escape);
        ads.Frames(2);
        if (scene == GameScenes.MainMenu)
        {
            Assert.NotNull(engine.Find("ExitPanel"));
        }
        else
        {
            // Back leads to the scene numbered one lower, so level select returns to bus
            // selection; the main menu has nothing before it and asks about leaving.
            Assert.Equal(scene - 1, engine.Scenes.ActiveIndex);
        }
    }

    [Theory]
    [InlineData(GameManager.FailedPanel, 2, "SelectBus", GameScenes.BusSelection)]
    [InlineData(GameManager.CompletePanel, 1, "Next", GameScenes.LevelSelect)]
    public void WithABannerUpAResultPanelIsWorkedWithKeysAndDrivingKeysNeverClickTheBanner(int panel, int tabs, string chosen, int leadsTo)
    {
        LiveAds? ads = null;
        // The ads are attached inside the callback, before the first frame runs, which is why the
        // variable starts null and is asserted non-null afterwards.
        var h = GameplayHarness.Start(beforeFirstFrame: e => ads = LiveAds.On(e, BannerOnly()));
        using var live = ads!;
        live.ShowBanner();

        // While driving, Space and Enter are nobody's: the HUD takes no focus and the banner never does.
        live.Tap(Key.Space);
        live.Tap(Key.Space);
        live.Tap(Key.Enter);
        Assert.Null(h.Engine.Ui.FocusedWidget);
        Assert.Equal(0, live.BannerClicks());

        h.Manager.ActivePanel(panel);
        live.Frames(1);
        for (int i = 0; i < tabs; i++)
        {
            // The number of tabs depends on the panel: two reach SelectBus on the failed panel,
            // one reaches Next on the complete panel.
            live.Tap(Key.Tab);
        }

        Assert.Equal(chosen, h.Engine.Ui.FocusedWidget?.Object.Name);
        live.Tap(Key.Enter);
        // The scene change is not finished by the key press itself, so a few frames pass before
        // the active scene is read.
        live.Frames(3);
        Assert.Equal(0, live.BannerClicks());
        Assert.Equal(leadsTo, h.Engine.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void AFullScreenAdTakesBackAndEnterOnlyForItsCloseButtonOnceClosingIsAllowed(Key key)
    {
        LiveAds? ads = null;
        var h = GameplayHarness.Start(beforeFirstFrame: e => ads = LiveAds.On(e,
            LiveAds.Settings(s => s.InterstitialCloseAfterSeconds = 1)));
        using var live = ads!;
        live.ShowBanner();
        // Escape pauses the game, and pausing brings up the full-screen ad, so panel and ad are
        // now stacked.
        live.Tap(Key.Escape);
        Assert.True(h.Shown(GameManager.PausePanel));
        var ad = live.Overlay.Current;
        Assert.NotNull(ad);

        // Before the close button: the keys reach nothing, the ad's poster and the panel under it included.
        foreach (var k in new[] { key, Key.Tab, Key.Enter, Key.Escape, Key.P, Key.Space })
        {
            live.Tap(k);
            // The same instance must still be up; an ad that was closed and replaced by another
            // would fail here.
            Assert.Same(ad, live.Overlay.Current);
            Assert.False(IsAd(h.Engine.Ui.FocusedWidget));
        }

        Assert.True(h.Shown(GameManager.PausePanel));
        // A time scale of 0 shows the game is still paused: had Escape or P got through to the
        // panel, it could be running again.
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        live.Until(() => live.Engine.Find("AdClose") != null, "the close button");

        // One press must close the ad and be used up by it. If it also reached the pause panel,
        // the game would resume.
        live.Tap(key);
        Assert.Null(live.Overlay.Current);
        Assert.True(h.Shown(GameManager.PausePanel), "the key went on to the panel under the ad");
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        // Enter must press the close button and not the poster, so the log may hold no click on
        // the ad.
        Assert.Equal(0, live.Engine.Log.Snapshot().Count(e => e.Message.Contains("Inter ad clicked", StringComparison.Ordinal)));

        // The next back key is the pause panel's again.
        live.Tap(Key.Escape);
        Assert.False(h.Shown(GameManager.PausePanel));
        Assert.Equal(1f, h.Engine.Time.TimeScale);
    }
}
