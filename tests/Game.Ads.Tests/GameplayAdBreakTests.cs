/*
 * Checks how the banner, interstitial and medium rectangle behave over a running level: when they
 * appear, what they freeze and what a press does while one is up. The constructor builds the
 * services on one network and one fake clock and runs three frames, so the tests start in a level
 * with an interstitial already loaded. Frames then moves the fake clock and the engine together,
 * waiting for the network around both, and Until repeats it where the number of frames needed is
 * not known.
 */
using Microsoft.Extensions.Time.Testing;
using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// The gameplay scene with the real service layer and its ad layer over a network that fills every ad at once.
/// Between frames the network thread is waited for, so a frame sees all it had to say.
/// </summary>
public sealed class GameplayAdBreakTests : IDisposable
{
    /// <summary>
    /// Shared by the network and the services, and moved only in Frames, so ad time stands still
    /// between frames.
    /// </summary>
    private readonly FakeTimeProvider _time = new();
    private readonly AdNetwork _network;
    private readonly GameplayHarness _h;

    public GameplayAdBreakTests()
    {
        // The service tree is static, so one left standing by another test must go before this one
        // is built.
        ServiceTree.Shutdown();
        _network = new AdNetwork(LiveAds.Settings(), _time);
        // The tree is built before the first frame, so the level already finds its ad layer when
        // it starts.
        _h = GameplayHarness.Start(level: 0, mix: true,
            beforeFirstFrame: engine => ServiceTree.Build(engine.Scenes.Active!, LiveAds.Services(_time, _network)));
        // Gives the first loads frames to arrive in; the tests below count on a ready interstitial
        // without waiting for it.
        Frames(3);
    }

    private AdOverlay Overlay => _h.Engine.FindComponent<AdOverlay>()!;

    public void Dispose()
    {
        // The services go before the network they were built on.
        ServiceTree.Shutdown();
        _network.Dispose();
    }

    [Fact]
    public void TheBannerShowsWhenTheLevelStarts()
    {
        // The start's request waits for the banner set-up on the wall clock; its poll resumes on the clock's thread.
        Until(() => Overlay.BannerVisible, "the banner");
        Assert.True(_h.Engine.FindComponent<AdVIrurIdiziv_Mediation>()!.isAdBanner);

        // At the bottom in the middle, clear of the driving controls on both sides.
        var banner = _h.Engine.Find("AdBanner")!.GetComponent<Widget>()!.ScreenRect;
        Assert.Equal(_h.Engine.ScreenHeight, banner.YMax, 0.5f);
        Assert.Equal(_h.Engine.ScreenWidth / 2f, banner.X + (banner.Width / 2), 0.5f);
        foreach (var part in new[] { "SteerPanel", "GearPanel", "ThrottlePanel", "Horn", "CameraView" })
        {
            var r = _h.Engine.Find(part)!.GetComponent<Widget>()!.ScreenRect;
            // Two rectangles overlap only if they overlap on both axes. The comparisons are
            // strict, so touching edges pass: spans 0 to 100 and 100 to 200 do not count as
            // covering.
            Assert.False(r.X < banner.XMax && banner.X < r.XMax && r.Y < banner.YMax && banner.Y < r.YMax,
                $"the banner {banner} covers '{part}' {r}");
        }
    }

    [Fact]
    public void PauseShowsAnInterstitialAndTheGameStaysPausedUntilItIsClosedAndAfter()
    {
        Assert.True(GameAds.Current.InterstitialReady);
        // The bus must be moving before the pause, or an unchanged distance under the ad would
        // prove nothing.
        _h.Throttle(5);
        _h.StepSeconds(0.5f);
        Assert.True(_h.Press("Pause"));
        Frames(1);
        Assert.Equal(AdFormat.Interstitial, Overlay.Current!.Format);
        Assert.True(_h.Shown(GameManager.PausePanel));
        Assert.Equal(0f, _h.Engine.Time.TimeScale);
        Assert.True(_h.Engine.Audio.Paused);

        double gameTime = _h.Engine.Time.Time;
        float distance = _h.BusDistance;
        var mix = _h.Mixer!;
        // Marks the mixer's position now, so the level is measured only over sound mixed while the
        // ad is up.
        double adFrom = mix.Seconds;
        // Besides proving the freeze, these frames keep the ad up long enough for PressClose to be
        // accepted below.
        Frames(60);
        Assert.Equal(gameTime, _h.Engine.Time.Time);
        Assert.Equal(distance, _h.BusDistance);
        Assert.True(mix.Rms(adFrom, mix.Seconds) < 1e-4, "the level is heard under the ad");

        Assert.True(Overlay.PressClose());
        Frames(2);
        Assert.Null(Overlay.Current);
        // Closing the ad ends the audio pause but not the stopped time, which the open pause panel
        // still holds at 0.
        Assert.Equal(0f, _h.Engine.Time.TimeScale);
        Assert.False(_h.Engine.Audio.Paused);
        Assert.True(_h.Shown(GameManager.PausePanel));

        _h.Press(GameManager.PausePanel, "Resume");
        Assert.Equal(1f, _h.Engine.Time.TimeScale);
        double resumedFrom = mix.Seconds;
        Frames(30);
        Assert.True(mix.Rms(resumedFrom, mix.Seconds) > 0.01, "the engine is not heard again after the ad");
        Assert.True(_h.BusDistance > distance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ResumingUnderTheAdWaitsForTheAdToCloseAndIsNotUndoneByIt(bool byKey)
    {
        Assert.True(_h.Press("Pause"));
        Frames(1);
        Assert.NotNull(Overlay.Current);
        double gameTime = _h.Engine.Time.Time;
        float distance = _h.BusDistance;

        if (byKey)
        {
            // The ad takes the keys: neither back nor pause reaches the panel under it.
            _h.Engine.Input.TapKey(Key.Escape);
            Frames(1);
            _h.Engine.Input.TapKey(Key.P);
        }
        else
        {
            // Pressed between frames: the next frame's time is already scaled by then.
            _h.Press(GameManager.PausePanel, "Resume");
            Frames(1);
            // Both baselines are read again after that frame, since it may still have moved the
            // game; from here on they must not change.
            gameTime = _h.Engine.Time.Time;
            distance = _h.BusDistance;
        }

        Frames(30);
        Assert.Equal(byKey, _h.Shown(GameManager.PausePanel));
        Assert.NotNull(Overlay.Current);
        Assert.Equal(gameTime, _h.Engine.Time.Time);
        Assert.Equal(distance, _h.BusDistance);
        Assert.Equal(0f, _h.Engine.Time.TimeScale);
        Assert.True(_h.Engine.Audio.Paused);

        // With the frames above, the ad has now been up for about 40 frames, the wait the other
        // tests also give it before closing.
        Frames(10);
        Assert.True(Overlay.PressClose());
        Frames(1);
        if (byKey)
        {
            // Still paused: the game resumes from the pause panel only.
            Assert.True(_h.Shown(GameManager.PausePanel));
            Assert.Equal(0f, _h.Engine.Time.TimeScale);
        }
        else
        {
            Assert.Equal(1f, _h.Engine.Time.TimeScale);
            Assert.False(_h.Engine.Audio.Paused);
            Assert.True(_h.Engine.Time.Time > gameTime);
        }
    }

    [Fact]
    public void TheLevelResultIsNeverLostBehindAnAd()
    {
        // Raises the result directly instead of driving the level to its end.
        _h.Manager.ActivePanel(GameManager.CompletePanel);
        Frames(1);
        Assert.Equal(AdFormat.Interstitial, Overlay.Current!.Format);
        Assert.True(_h.Shown(GameManager.CompletePanel));
        // Progress is stored while the ad is still up: finishing level 0 records 1, so quitting
        // during the ad loses nothing.
        Assert.Equal(1, _h.StoreValue("LevelNumber"));
        Assert.True(Overlay.Current.Info.Revenue > 0);

        Frames(40);
        Assert.True(Overlay.PressClose());
        Frames(2);
        Assert.True(_h.Shown(GameManager.CompletePanel));
        Assert.Equal(0f, _h.Engine.Time.TimeScale);
        Assert.True(_h.Manager.ResultShown);

        // "Next" asks for one more before it leaves for level selection; the ad stays up over the new scene.
        Until(() => GameAds.Current.InterstitialReady, "the next interstitial");
        _h.Press(GameManager.CompletePanel, "Next");
        Frames(2);
        Assert.Equal(GameScenes.LevelSelect, _h.Engine.Scenes.ActiveIndex);
        Assert.NotNull(Overlay.Current);
        // Time stays stopped across the scene change, because the ad and not the old scene's panel
        // now holds it.
        Assert.Equal(0f, _h.Engine.Time.TimeScale);
        Frames(40);
        Assert.True(Overlay.PressClose());
        Frames(1);
        Assert.Equal(1f, _h.Engine.Time.TimeScale);
    }

    [Fact]
    public void PauseWithNoInterstitialReadyPausesWithoutAnAdOrAPopUp()
    {
        // Loads fail from here on, but the interstitial loaded at the start is still ready.
        // Showing it uses it up, and with no refill the pause below finds none.
        _network.LoadScript = (_, _) => AdErrorCode.NoFill;
        Assert.True(Overlay.Current == null && GameAds.Current.InterstitialReady);
        _h.Engine.FindComponent<AdVIrurIdiziv_Mediation>()!.ShowInterstitial();
        Frames(1);
        Assert.True(Overlay.PressClose() || CloseLater());
        Frames(2);
        Assert.False(GameAds.Current.InterstitialReady);

        Assert.True(_h.Press("Pause"));
        Frames(1);
        Assert.Null(Overlay.Current);
        Assert.True(_h.Shown(GameManager.PausePanel));
        Assert.False(_h.Engine.FindIncludingInactive(ServiceTree.NoAdPopUpName)!.ActiveSelf);
    }

    /// <summary>
    /// The second half of the check above, run only if the first press was refused because the ad
    /// could not be closed yet: it waits 150 frames and tries once more.
    /// </summary>
    private bool CloseLater()
    {
        Frames(150);
        return Overlay.PressClose();
    }

    /// <summary>
    /// Six scales by three panels give 18 cases, each with a fresh level from the constructor.
    /// </summary>
    public static TheoryData<float, int> ResultPanels()
    {
        var cases = new TheoryData<float, int>();
        foreach (float scale in new[] { 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f })
        {
            foreach (int panel in new[] { GameManager.CompletePanel, GameManager.FailedPanel, GameManager.BusUnlockPanel })
            {
                cases.Add(scale, panel);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(ResultPanels))]
    public void TheResultPanelsShowTheMediumRectangleClearOfEveryButtonAtAnyUiScale(float scale, int panel)
    {
        _h.Engine.Ui.UserScale = scale;
        Assert.False(Overlay.MrecVisible);
        // The panel numbers double as child positions under "Dialogues". Activating the child
        // alone must bring up the rectangle, with no level result behind it.
        var card = _h.Engine.Find("Dialogues")!.GetChild(panel);
        card.SetActive(true);
        Until(() => Overlay.MrecVisible, "the medium rectangle");

        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (1920, 1080), (2560, 1080), (1280, 1024) })
        {
            _h.Engine.SetScreenSize(w, h);
            // The layout needs a frame at the new size before the rectangles are read.
            Frames(1);
            var mrec = _h.Engine.Find("AdMrec")!.GetComponent<Widget>()!.ScreenRect;
            Assert.Equal(0f, mrec.X, 0.5f);
            Assert.Equal(h, mrec.YMax, 0.5f);
            var buttons = new List<UiButton>();
            card.GetComponentsInChildren(buttons);
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                var r = b.ScreenRect;
                bool covered = r.X < mrec.XMax && mrec.X < r.XMax && r.Y < mrec.YMax && mrec.Y < r.YMax;
                Assert.False(covered, $"at {w}×{h}, UI scale {scale}, the MREC {mrec} covers '{b.Name}' {r}");
            }

            // A large UI scale must not push the card off either side while it makes room for the
            // ad; only its width is checked.
            var cardRect = card.GetComponent<Widget>()!.ScreenRect;
            Assert.InRange(cardRect.X, 0f, w);
            Assert.InRange(cardRect.XMax, 0f, w);
        }

        // Hidden with its panel.
        card.SetActive(false);
        Frames(2);
        Assert.False(Overlay.MrecVisible);
    }

    /// <summary>
    /// The order matters: earlier network work ends before the clock moves, and whatever the move
    /// set off ends before the engine steps. The last wait covers requests made by the final step,
    /// so assertions after this call see their outcome.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Assert.True(_network.WaitIdle());
            _time.Advance(TimeSpan.FromSeconds(GameplayHarness.Dt));
            Assert.True(_network.WaitIdle());
            _h.Step();
        }

        Assert.True(_network.WaitIdle());
    }

    /// <summary>
    /// Tests the condition before running a frame, so one already true costs none. The limit is ten
    /// real seconds, because some waits depend on other threads and not on the fake clock.
    /// </summary>
    private void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Frames(1);
        }
    }
}
