/*
 * Puts result panels up, mostly by calling GameManager.ActivePanel directly instead of driving a
 * level to its end, and checks which scene, panel or read-out is left after key taps and frames.
 * The back-key tests run their taps and frames through a LiveAds object attached before the first
 * frame; the pace plate and badge tests step the harness or let an autopilot drive. Frames are run
 * between an action and its check so that the game can react to it.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// The result panels as a desktop player meets them: the back key leaves by MENU (after closing a pop-up on top),
/// and the driving read-outs (the pace plate, the AUTOPILOT badge) give way to the panel.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class ResultPanelDesktopTests
{
    /// <summary>
    /// Three results, two keys, and the banner off or on give 12 cases. Level index 10 is there for
    /// the bus-unlock panel.
    /// </summary>
    public static TheoryData<int, int, Key, bool> BackCases()
    {
        var data = new TheoryData<int, int, Key, bool>();
        (int Level, int Panel)[] results = [(0, GameManager.CompletePanel), (0, GameManager.FailedPanel), (10, GameManager.CompletePanel)];
        foreach (var (level, panel) in results)
        {
            foreach (var key in new[] { Key.Escape, Key.Backspace })
            {
                foreach (bool banner in new[] { false, true })
                {
                    data.Add(level, panel, key, banner);
                }
            }
        }

        return data;
    }

    /// <summary>Level 11's completion brings a new bus, so its panel is the bus-unlock one.</summary>
    [Theory]
    [MemberData(nameof(BackCases))]
    public void TheBackKeyOnAResultPanelPressesItsMenuButton(int level, int panel, Key key, bool banner)
    {
        LiveAds? ads = null;
        // The level index is split into a place within its ten and a mode offset: 10 becomes level
        // 0 with mode 10. The first interstitial is put off by 86,400 seconds, a whole day, so
        // none can come up over the panel and take the key.
        var h = GameplayHarness.Start(level % 10, mode: 10 * (level / 10), seed: s => s.SetInt(PrefKeys.LevelNumber, level),
            beforeFirstFrame: e => ads = LiveAds.On(e, LiveAds.Settings(s => s.FirstInterstitialAfterSeconds = 86_400)));
        // The callback has run by the time Start returns, so ads is set here.
        using var live = ads!;
        if (banner)
        {
            live.ShowBanner();
        }

        live.Frames(2);
        h.Manager.ActivePanel(panel);
        live.Frames(2);
        // ActivePanel is asked for the complete panel, but on a level that unlocks a bus another
        // panel comes up in its place. A failed run unlocks nothing, so its panel stays as asked.
        int shown = GameManager.UnlocksBus(level) && panel == GameManager.CompletePanel ? GameManager.BusUnlockPanel : panel;
        Assert.True(h.Shown(shown));
        var menu = h.Panel(shown).FindChild("MainMenu")!.GetComponent<UiButton>()!;
        Assert.True(menu.Interactable);

        live.Tap(key);
        live.Frames(3);
        Assert.Equal(GameScenes.MainMenu, h.Engine.Scenes.ActiveIndex);
        // The main menu must run at normal speed, whatever the time scale was under the panel.
        Assert.Equal(1f, h.Engine.Time.TimeScale);
    }

    [Fact]
    public void OverAResultPanelsPopUpTheBackKeyClosesThePopUpFirstThenLeaves()
    {
        LiveAds? ads = null;
        var h = GameplayHarness.Start(3, seed: s => s.SetInt(PrefKeys.LevelNumber, 3),
            beforeFirstFrame: e => ads = LiveAds.On(e, LiveAds.Settings(s => s.FirstInterstitialAfterSeconds = 86_400)));
        using var live = ads!;
        live.ShowBanner();
        h.Manager.ActivePanel(GameManager.CompletePanel);
        // Counts 60 frames to a second and waits one second longer than the settling time, so the
        // pop-up is due by then.
        live.Frames((int)((ResultPopUps.SettleSeconds + 1f) * 60));
        Assert.True(h.Panel(GameManager.PromotionPanel).ActiveInHierarchy, "no pop-up came");

        live.Tap(Key.Escape);
        live.Frames(2);
        // The first press must be used up by the pop-up: had it also reached the panel below, the
        // main menu would be loaded already.
        Assert.Equal(GameScenes.Gameplay, h.Engine.Scenes.ActiveIndex);
        Assert.False(h.Panel(GameManager.PromotionPanel).ActiveInHierarchy, "the pop-up stayed");
        Assert.True(h.Shown(GameManager.CompletePanel));

        live.Tap(Key.Escape);
        live.Frames(3);
        Assert.Equal(GameScenes.MainMenu, h.Engine.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData(GameManager.CompletePanel)]
    [InlineData(GameManager.FailedPanel)]
    public void APacePlateShownInPlayGoesWhenAResultPanelComesAndNoLaterStopBringsItBack(int panel)
    {
        var h = GameplayHarness.AtLevel(2, 0, seed: s => s.SetInt(PrefKeys.LevelNumber, 2));
        var pace = h.Engine.FindComponent<PaceLine>()!;
        var pilot = new GameplayAutopilot(h);
        // The drive ends as soon as the callback returns true, here at the first stop that shows
        // the plate, or after 120 seconds at most.
        pilot.Drive(120f, () => pace.plate.ActiveInHierarchy);
        Assert.True(pace.plate.ActiveInHierarchy, "no stop showed the pace plate");

        h.Manager.ActivePanel(panel);
        h.Step();
        Assert.False(pace.plate.ActiveInHierarchy, "the pace plate stays over the result panel");
        var trace = h.Engine.FindComponent<RunTrace>()!;
        // Hands a recorded stop straight to the pace line, as if the bus had stopped after the
        // result came up.
        pace.OnStopped(trace.Data.Stops[0]);
        h.Step();
        Assert.False(pace.plate.ActiveInHierarchy, "a stop brought the plate back over the result");
    }

    [Fact]
    public void ACompletedLevelDrivenToItsEndLeavesNoPacePlateOverItsPanel()
    {
        // Drive itself fails unless a complete or bus-unlock panel is up, so the plate is checked
        // with the result showing.
        var (h, _, _) = RecordsSceneTests.Drive("", 0, cruise: 6);
        Assert.False(h.Engine.FindComponent<PaceLine>()!.plate.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(GameManager.CompletePanel)]
    [InlineData(GameManager.FailedPanel)]
    public void TheAutopilotBadgeGoesWhenAResultPanelComesAndStaysGoneIfTheAutopilotIsSwitchedAgain(int panel)
    {
        var h = GameplayHarness.Start();
        var pilot = h.Engine.FindComponent<Autopilot>(includeInactive: true)!;
        pilot.Enabled = true;
        h.Step(5);
        var badge = h.Engine.FindIncludingInactive("AutopilotText")!;
        Assert.True(badge.ActiveInHierarchy);

        h.Manager.ActivePanel(panel);
        h.Step();
        Assert.False(badge.ActiveInHierarchy, "the badge stays over the result panel");
        // Switching off and on again is what would light the badge in play, so this catches code
        // that hides it only once.
        pilot.Enabled = false;
        pilot.Enabled = true;
        h.Step();
        Assert.False(badge.ActiveInHierarchy);

        // Pausing is not a result: the badge stays under the pause panel's dimmer as before.
        var again = GameplayHarness.Start();
        // A second game is needed because the first one already has its result panel up.
        var second = again.Engine.FindComponent<Autopilot>(includeInactive: true)!;
        second.Enabled = true;
        again.Step(5);
        again.Manager.ActivePanel(GameManager.PausePanel);
        again.Step();
        Assert.True(again.Engine.FindIncludingInactive("AutopilotText")!.ActiveInHierarchy);
    }
}
