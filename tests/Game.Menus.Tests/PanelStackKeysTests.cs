/*
 * Drives a paused level with single key presses and checks after each one which panel is still
 * open. The first test sends Escape or P through pause, help and help pages, with and without a
 * live ad banner; the second walks the same help card by keyboard focus alone. Both step the
 * engine one frame per key, so each press can close at most the panel on top.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>Back and pause over a stack of panels: the one on top closes first; play resumes from the pause panel only.</summary>
[Collection("LevelSelection statics")]
public sealed class PanelStackKeysTests
{
    [Theory]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.P, false)]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.P, true)]
    public void PauseThenHelpThenTheKeyClosesTheHelpFirstAndResumesOnlyFromThePausePanel(Key key, bool banner)
    {
        LiveAds? ads = null;
        // The ads are created in the callback, before the level's first frame, so the variable is
        // read only once Start has returned. The first interstitial is put off by 86,400 seconds,
        // a whole day, to keep full-screen ads out of the test.
        var h = GameplayHarness.Start(beforeFirstFrame: banner ? e => ads = LiveAds.On(e,
            LiveAds.Settings(s => s.FirstInterstitialAfterSeconds = 86_400)) : null);
        using var live = ads;
        // With ads live the frame is run through their own stepping, otherwise through the
        // harness.
        void Tap(Key k)
        {
            h.Engine.Input.TapKey(k);
            if (live != null)
            {
                live.Frames(1);
            }
            else
            {
                h.Step();
            }
        }

        live?.ShowBanner();
        h.Throttle(5);
        Tap(key);
        Assert.True(h.Shown(GameManager.PausePanel));
        h.Press(GameManager.PausePanel, "Help");
        var help = h.Engine.FindIncludingInactive("HelpDialogue")!;
        Assert.True(help.ActiveInHierarchy);
        Assert.True(h.Press("HelpPages"));
        h.Step();
        var pages = h.Engine.FindIncludingInactive("HelpPagesOverlay")!;
        Assert.True(pages.ActiveInHierarchy);

        // Taken while paused. Closing two panels must not let game time move on, so the same value
        // is expected afterwards.
        double time = h.Engine.Time.Time;
        Tap(key);
        Assert.False(pages.ActiveInHierarchy);
        Assert.True(help.ActiveInHierarchy);
        Tap(key);
        Assert.False(help.ActiveInHierarchy);
        Assert.True(h.Shown(GameManager.PausePanel));
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.Equal(time, h.Engine.Time.Time);

        Tap(key);
        Assert.False(h.Shown(GameManager.PausePanel));
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        h.AssertNoErrors();
    }

    [Fact]
    public void HelpOpenedByKeysHidesThePauseButtonsRingUntilItClosesAndTakesTheNextKey()
    {
        var h = GameplayHarness.Start();
        void Tap(Key k)
        {
            h.Engine.Input.TapKey(k);
            h.Step();
        }

        var ui = h.Engine.Ui;
        Tap(Key.Escape);
        Assert.True(h.Shown(GameManager.PausePanel));
        // Tabs until the button has the focus instead of counting presses, so the order of the
        // pause buttons does not matter.
        while (ui.FocusedWidget?.Name != "Help")
        {
            Tap(Key.Tab);
        }

        Assert.True(ui.FocusRingShown());
        Tap(Key.Enter);
        var help = h.Engine.FindIncludingInactive("HelpDialogue")!;
        Assert.True(help.ActiveInHierarchy);
        // The focused button now lies beneath the card, so its ring must not show through.
        Assert.False(ui.FocusRingShown());

        // The help card closes; the ring is back on the button that opened it.
        Tap(Key.Escape);
        Assert.False(help.ActiveInHierarchy);
        Assert.Equal("Help", ui.FocusedWidget?.Name);
        Assert.True(ui.FocusRingShown());

        // Opened again, the first Enter shows the focus on the card's first button, the next one closes it.
        Tap(Key.Enter);
        Assert.True(help.ActiveInHierarchy);
        Tap(Key.Enter);
        Assert.Equal("Close", ui.FocusedWidget?.Name);
        Assert.True(ui.FocusRingShown());
        Tap(Key.Enter);
        Assert.False(help.ActiveInHierarchy);
        Assert.True(h.Shown(GameManager.PausePanel));
        h.AssertNoErrors();
    }
}
