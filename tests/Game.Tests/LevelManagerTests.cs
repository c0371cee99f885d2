/*
 * Tests GameManager's handling of a running level: starting it, showing results, unlocking the
 * next level, pausing, hints, door controls, and the buttons that change scene or open store
 * pages. GameplayHarness.AtLevel starts a global level, with its seed callback filling the
 * preference store beforehand. Tests then call the manager or press named buttons, and read
 * panels, store and time scale. Panels are addressed by child index, so the hierarchy's order is
 * part of what is tested. Global levels 0 to 19 play ten layouts twice, while unlocks use the
 * global number.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class LevelManagerTests
{
    [Fact]
    public void StartShowsOnlyTheChosenLayoutAndMarksTheAdFlag()
    {
        var rig = GameplayHarness.AtLevel(13);
        for (int i = 0; i < rig.Manager.levels.Length; i++)
        {
            // Global level 13 plays layout 3, its remainder after division by ten; the other
            // layouts must be off.
            Assert.Equal(i == 3, rig.Manager.levels[i].ActiveSelf);
        }

        Assert.Equal(1, rig.Store.GetInt(PrefKeys.ShouldShowAd));
        Assert.True(rig.Controls.ActiveSelf);
        for (int i = 0; i < rig.Dialogues.ChildCount; i++)
        {
            Assert.False(rig.Panel(i).ActiveSelf);
        }
    }

    /// <summary>
    /// The manager's panel numbers and the GetChild calls in these tests are positions in the
    /// hierarchy. Inserting or moving a child makes them address a different panel without any
    /// compile error, and this test names the one that moved.
    /// </summary>
    [Fact]
    public void PanelChildrenSitAtTheirIndexes()
    {
        var rig = GameplayHarness.AtLevel(0);
        Assert.Equal("PausePanel", rig.Panel(0).Name);
        Assert.Equal("LevelCompletePanel", rig.Panel(1).Name);
        Assert.Equal("Next", rig.Panel(1).GetChild(2).Name);
        Assert.Equal("CrashReason", rig.Panel(2).GetChild(0).Name);
        Assert.Equal("RedLightReason", rig.Panel(2).GetChild(1).Name);
        Assert.Equal("FinalLevelPanel", rig.Panel(5).Name);
        Assert.Equal("BusUnlockPanel", rig.Panel(6).Name);
        Assert.Equal("PromotionPopUp", rig.Panel(7).Name);
        Assert.Equal("RatePopUp", rig.Panel(8).Name);
        Assert.Equal("DrivingControls", rig.Controls.GetChild(1).Name);
        Assert.Equal("OpenDoors", rig.Controls.GetChild(2).GetChild(0).Name);
        Assert.Equal("CloseDoors", rig.Controls.GetChild(2).GetChild(1).Name);
    }

    // global level, stored "LevelNumber" before, stored after, the result panel shown
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(0, 5, 5, 1)]
    [InlineData(3, 3, 4, 1)]
    [InlineData(2, 2, 3, 6)]
    [InlineData(6, 6, 7, 6)]
    [InlineData(10, 10, 11, 6)]
    [InlineData(13, 13, 14, 6)]
    [InlineData(13, 19, 19, 6)]
    [InlineData(12, 12, 13, 1)]
    [InlineData(18, 18, 19, 1)]
    [InlineData(19, 19, 19, 1)]
    public void CompletionUnlocksOnlyTheFurthestLevelAndPicksThePanel(int global, int before, int after, int panel)
    {
        // The stored number rises only if the level just played is the furthest one: 13 with 13
        // stored gives 14, but 13 with 19 stored stays 19. Level 19 is the last and unlocks
        // nothing. The bus panel depends on the global number and not the layout, as level 2 shows
        // it and level 12 doesn't.
        var rig = GameplayHarness.AtLevel(global, seed: s => s.SetInt(PrefKeys.LevelNumber, before));
        rig.Manager.ActivePanel(GameManager.CompletePanel);

        Assert.Equal(after, rig.Store.GetInt(PrefKeys.LevelNumber));
        Assert.True(rig.Shown(panel));
        // Panels 1 and 6 are the two forms of completion, and just one of them may appear.
        Assert.False(rig.Shown(panel == 1 ? 6 : 1));
        Assert.False(rig.Shown(GameManager.FailedPanel));
        Assert.False(rig.Controls.ActiveSelf);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void TheUnlockIsRecordedOnceAcrossRepeatedResultsAndReplays()
    {
        var rig = GameplayHarness.AtLevel(4, budget: 300f, seed: s => s.SetInt(PrefKeys.LevelNumber, 4));
        // Two results in a row must take the stored level from 4 to 5 and not on to 6.
        rig.Manager.ActivePanel(GameManager.CompletePanel);
        rig.Manager.ActivePanel(GameManager.CompletePanel);
        Assert.Equal(5, rig.Store.GetInt(PrefKeys.LevelNumber));

        // Time stands still: nothing moves however long the panel stays up.
        float left = rig.Clock.time;
        rig.Step(300);
        Assert.Equal(left, rig.Clock.time);

        // A replay of the same level, through "Restart", unlocks nothing more.
        rig.Press(GameManager.CompletePanel, "Restart");
        // The step lets the scene change asked for by the button take place; the gameplay scene is
        // then loaded directly, without waiting for the loading scene to do so.
        rig.Step();
        rig.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        // The reload creates a new GameManager, so the one held by the rig belongs to the scene
        // that was left and can't be used here.
        var again = rig.Engine.Find("EventHandling")!.GetComponent<GameManager>()!;
        rig.Step();
        again.ActivePanel(GameManager.CompletePanel);
        Assert.Equal(5, rig.Store.GetInt(PrefKeys.LevelNumber));
    }

    /// <summary>
    /// The first result stands. The later crash reason and failure panel are ignored, and the
    /// unlock from the completion is kept.
    /// </summary>
    [Fact]
    public void ASecondResultInTheSameFrameDoesNotStackAFailureOnACompletion()
    {
        var rig = GameplayHarness.AtLevel(1, seed: s => s.SetInt(PrefKeys.LevelNumber, 1));
        rig.Manager.ActivePanel(GameManager.CompletePanel);
        rig.Manager.ActiveLevelFailCondition(0);
        rig.Manager.ActivePanel(GameManager.FailedPanel);

        Assert.True(rig.Shown(GameManager.CompletePanel));
        Assert.False(rig.Shown(GameManager.FailedPanel));
        Assert.Equal(2, rig.Store.GetInt(PrefKeys.LevelNumber));
    }

    [Fact]
    public void TheLastLevelHidesNextAndShowsTheFinalPanelWhichCloseDismisses()
    {
        var rig = GameplayHarness.AtLevel(19, seed: s => s.SetInt(PrefKeys.LevelNumber, 19));
        rig.Manager.ActivePanel(GameManager.CompletePanel);

        Assert.True(rig.Shown(GameManager.CompletePanel));
        // Child 2 is the Next button, which is hidden because no level follows 19.
        Assert.False(rig.Panel(GameManager.CompletePanel).GetChild(2).ActiveSelf);
        Assert.True(rig.Shown(GameManager.FinalLevelPanel));
        Assert.Equal(19, rig.Store.GetInt(PrefKeys.LevelNumber));

        // Close removes only the final panel; the completion panel under it stays, so its other
        // buttons remain within reach.
        rig.Press(GameManager.FinalLevelPanel, "Close");
        Assert.False(rig.Shown(GameManager.FinalLevelPanel));
        Assert.True(rig.Shown(GameManager.CompletePanel));
    }

    /// <summary>
    /// Level 9 uses the same layout as level 19 but has a successor, so a test for the last level
    /// by layout alone would wrongly end the game here.
    /// </summary>
    [Fact]
    public void LevelNineOfTheFirstSeriesKeepsNextAndNoFinalPanel()
    {
        var rig = GameplayHarness.AtLevel(9, seed: s => s.SetInt(PrefKeys.LevelNumber, 9));
        rig.Manager.ActivePanel(GameManager.CompletePanel);
        Assert.True(rig.Panel(GameManager.CompletePanel).GetChild(2).ActiveSelf);
        Assert.False(rig.Shown(GameManager.FinalLevelPanel));
        Assert.Equal(10, rig.Store.GetInt(PrefKeys.LevelNumber));
    }

    // global level, result panel, "Rate_Us" stored, "PopUp" stored, rate pop-up expected, promotion expected
    [Theory]
    [InlineData(2, 2, 0, 0, true, false)]
    [InlineData(2, 1, 1, 0, false, false)]
    [InlineData(12, 1, 0, 0, true, false)]
    [InlineData(6, 1, 0, 0, true, false)]
    [InlineData(3, 1, 0, 0, false, true)]
    [InlineData(13, 1, 0, 0, false, true)]
    [InlineData(9, 2, 0, 1, false, false)]
    [InlineData(19, 2, 0, 0, false, true)]
    [InlineData(0, 1, 0, 0, false, false)]
    [InlineData(16, 2, 0, 0, true, false)]
    public void ResultsOfferThePopUpsOnTheirLayoutsUntilAnswered(int global, int result, int rated, int promoted, bool rate, bool promo)
    {
        // In these rows the rating is offered on layouts 2 and 6 and the promotion on 3 and 9, in
        // both series and after either result. A stored 1 holds the matching offer back: level 9
        // with PopUp set shows neither.
        var rig = GameplayHarness.AtLevel(global, seed: s =>
        {
            s.SetInt(PrefKeys.RateUs, rated);
            s.SetInt(PrefKeys.PopUp, promoted);
            s.SetInt(PrefKeys.LevelNumber, global);
        });
        rig.Manager.ActivePanel(result);

        Assert.Equal(rate, rig.Shown(GameManager.RatePanel));
        Assert.Equal(promo, rig.Shown(GameManager.PromotionPanel));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AFailureShowsOnlyItsOwnReason(int reason)
    {
        var rig = GameplayHarness.AtLevel(5, seed: s => s.SetInt(PrefKeys.LevelNumber, 5));
        // The reason is set before the panel is opened, the same order in which the test expects
        // the manager to be used. The number is the child index of the reason: 0 for the crash, 1
        // for the red light.
        rig.Manager.ActiveLevelFailCondition(reason);
        rig.Manager.ActivePanel(GameManager.FailedPanel);

        var failed = rig.Panel(GameManager.FailedPanel);
        Assert.True(failed.ActiveSelf);
        Assert.Equal(reason == 0, failed.GetChild(0).ActiveSelf);
        Assert.Equal(reason == 1, failed.GetChild(1).ActiveSelf);
        Assert.Equal(5, rig.Store.GetInt(PrefKeys.LevelNumber));
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Controls.ActiveSelf);
    }

    [Fact]
    public void PauseFreezesTimeAndResumeRestoresIt()
    {
        var rig = GameplayHarness.AtLevel(0, budget: 300f);
        rig.Step(10);
        GameplayHarness.PressWithin(rig.Controls, "Pause");

        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Shown(GameManager.PausePanel));
        Assert.False(rig.Controls.ActiveSelf);
        float paused = rig.Clock.time;
        // Two seconds' worth of frames pass while paused, and the clock must not move at all.
        rig.Step(120);
        Assert.Equal(paused, rig.Clock.time);

        rig.Press(GameManager.PausePanel, "Resume");
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Shown(GameManager.PausePanel));
        Assert.True(rig.Controls.ActiveSelf);
        rig.Step(60);
        // Sixty frames make one second; the small tolerance covers rounding from subtracting the
        // frame time sixty times.
        Assert.InRange(rig.Clock.time, paused - 1f - 1e-3f, paused - 1f + 1e-3f);
    }

    [Fact]
    public void InstructionRoutinesRunOnScaledTimeAndEachClearCounts()
    {
        var rig = GameplayHarness.AtLevel(0);
        var text = rig.Manager.instructions!;
        rig.Manager.Instructions(1);
        Assert.Equal("Keep Speed Below 30 KMH To Park", text.Text);
        // The first hint is now 120 frames old, and its clear is still pending when the second
        // hint replaces the text.
        rig.Step(120);
        rig.Manager.Instructions(2);
        Assert.Equal("Stop at Red Light", text.Text);

        // Paused time holds the clear back.
        GameplayHarness.PressWithin(rig.Controls, "Pause");
        // Twice the hint's lifetime passes in frames but not in game time, so neither clear may
        // fire.
        rig.Step(600);
        Assert.Equal("Stop at Red Light", text.Text);
        Assert.Equal(0, rig.Store.GetInt(PrefKeys.Tutorial));
        rig.Press(GameManager.PausePanel, "Resume");

        // The first clear is due about 300 running frames after its hint, and 120 + 190 = 310 have
        // passed. It empties the line although the second hint is only 190 frames old, and raises
        // Tutorial to 1. A further 130 frames bring the second clear, which counts again.
        rig.Step(190);
        Assert.Equal("", text.Text);
        Assert.Equal(1, rig.Store.GetInt(PrefKeys.Tutorial));
        rig.Step(130);
        Assert.Equal(2, rig.Store.GetInt(PrefKeys.Tutorial));

        // A value outside the table keeps the text but still counts a clear.
        text.Text = "kept";
        // Nine has no text, so the line is left as it is, yet the timed clear is still started and
        // counted.
        rig.Manager.Instructions(9);
        Assert.Equal("kept", text.Text);
        rig.Step(310);
        Assert.Equal(3, rig.Store.GetInt(PrefKeys.Tutorial));
    }

    /// <summary>
    /// Null means that there is no text for the value; the values on either side of the range 1 to
    /// 4 both give it.
    /// </summary>
    [Theory]
    [InlineData(1, "Keep Speed Below 30 KMH To Park")]
    [InlineData(2, "Stop at Red Light")]
    [InlineData(3, "You Can Move Now")]
    [InlineData(4, "Keep Speed Below 170 KMH For Turn")]
    [InlineData(0, null)]
    [InlineData(5, null)]
    public void InstructionTexts(int value, string? expected) => Assert.Equal(expected, GameManager.InstructionText(value));

    [Fact]
    public void ControlGroupsFollowTheStationStop()
    {
        var rig = GameplayHarness.AtLevel(0);
        var driving = rig.Controls.GetChild(1);
        var doors = rig.Controls.GetChild(2);

        // The second argument chooses the door button: 0 shows the open button, 1 the close button
        // and -1 neither. The first argument switches the driving group.
        rig.Manager.controlActiveDeactive(false, 0);
        Assert.False(driving.ActiveSelf);
        Assert.True(doors.GetChild(0).ActiveSelf);
        Assert.False(doors.GetChild(1).ActiveSelf);

        // The test hides the open button itself, so the next call is checked only for showing the
        // close button.
        doors.GetChild(0).SetActive(false);
        rig.Manager.controlActiveDeactive(false, 1);
        Assert.False(driving.ActiveSelf);
        Assert.True(doors.GetChild(1).ActiveSelf);

        doors.GetChild(1).SetActive(false);
        rig.Manager.controlActiveDeactive(true, -1);
        Assert.True(driving.ActiveSelf);
        Assert.False(doors.GetChild(0).ActiveSelf);
        Assert.False(doors.GetChild(1).ActiveSelf);
    }

    // button, the panel it is pressed on (-1: the pause panel after "Pause"), the build index loaded
    [Theory]
    [InlineData("Restart", 1, GameScenes.Loading)]
    [InlineData("Restart", 0, GameScenes.Loading)]
    [InlineData("Restart", 2, GameScenes.Loading)]
    [InlineData("Next", 1, GameScenes.LevelSelect)]
    [InlineData("Next", 6, GameScenes.LevelSelect)]
    [InlineData("SelectBus", 6, GameScenes.BusSelection)]
    [InlineData("SelectBus", 2, GameScenes.BusSelection)]
    [InlineData("MainMenu", 0, GameScenes.MainMenu)]
    [InlineData("MainMenu", 1, GameScenes.MainMenu)]
    public void SceneButtonsLoadTheirBuildIndexWithTimeRunning(string button, int panel, int expected)
    {
        // Panel 6 needs a level whose completion unlocks a bus, and level 2 is one; the other rows
        // use level 0.
        int global = panel == 6 ? 2 : 0;
        var rig = GameplayHarness.AtLevel(global, seed: s => s.SetInt(PrefKeys.LevelNumber, global));
        if (panel == 0)
        {
            GameplayHarness.PressWithin(rig.Controls, "Pause");
        }
        else if (panel == 2)
        {
            rig.Manager.ActivePanel(GameManager.FailedPanel);
        }
        else
        {
            // Panel 6 is reached through CompletePanel as well, since the manager itself chooses
            // between the two forms.
            rig.Manager.ActivePanel(GameManager.CompletePanel);
        }

        Assert.True(rig.Shown(panel));
        rig.Press(panel, button);
        // Time must run again as soon as the button is pressed, before the step in which the new
        // scene becomes active. Otherwise the next scene would begin frozen.
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        rig.Step();
        Assert.Equal(expected, rig.Engine.Scenes.ActiveIndex);
    }

    /// <summary>
    /// Names are matched exactly, including case: "restart" is not "Restart". An unmatched name
    /// must leave the scene, the time scale and the opened pages alone.
    /// </summary>
    [Theory]
    [InlineData("restart")]
    [InlineData("Quit")]
    [InlineData("")]
    public void UnknownButtonNamesDoNothing(string name)
    {
        var rig = GameplayHarness.AtLevel(0);
        rig.Manager.ControlsHandling(name);
        rig.Step();
        Assert.Equal(GameScenes.Gameplay, rig.Engine.Scenes.ActiveIndex);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Empty(rig.Engine.App.OpenedUrls);
    }

    [Fact]
    public void StoreButtonsOpenTheConfiguredPagesAndRememberTheAnswer()
    {
        var rig = GameplayHarness.AtLevel(3, seed: s => s.SetInt(PrefKeys.LevelNumber, 3));
        // Three different addresses are put in so that each button can be told apart by the page
        // it opens.
        rig.Manager.links = new StoreLinks
        {
            rate_us_url = "https://store.test/app/this",
            more_apps_url = "https://store.test/dev/maker",
            sibling_game3_url = "https://store.test/app/game3",
        };
        rig.Step();
        rig.Manager.ActivePanel(GameManager.FailedPanel);
        Assert.True(rig.Shown(GameManager.PromotionPanel));

        // MoreApp opens its page and leaves the pop-up standing, while the Ad button below also
        // stores the answer and closes it.
        rig.Press(GameManager.PromotionPanel, "MoreApp");
        Assert.Equal(["https://store.test/dev/maker"], rig.Engine.App.OpenedUrls);
        Assert.True(rig.Shown(GameManager.PromotionPanel));

        rig.Press(GameManager.PromotionPanel, "Ad");
        Assert.Equal("https://store.test/app/game3", rig.Engine.App.OpenedUrls[^1]);
        Assert.Equal(1, rig.Store.GetInt(PrefKeys.PopUp));
        Assert.False(rig.Shown(GameManager.PromotionPanel));
        Assert.True(rig.Shown(GameManager.FailedPanel));

        // Layout 3 doesn't offer the rating by itself, so the test opens that panel directly.
        rig.Dialogues.GetChild(GameManager.RatePanel).SetActive(true);
        rig.Press(GameManager.RatePanel, "RateUs");
        Assert.Equal("https://store.test/app/this", rig.Engine.App.OpenedUrls[^1]);
        Assert.Equal(1, rig.Store.GetInt(PrefKeys.RateUs));
        Assert.False(rig.Shown(GameManager.RatePanel));
        // Three presses have opened three pages, so no button opened one twice.
        Assert.Equal(3, rig.Engine.App.OpenedUrls.Count);
    }

    /// <summary>
    /// Runs the addresses of a new StoreLinks through the same check that AppServices offers, so a
    /// changed default that the check rejects is noticed here.
    /// </summary>
    [Fact]
    public void DefaultStoreLinksAreSafeToOpen()
    {
        var links = new StoreLinks();
        Assert.True(AppServices.IsSafeUrl(links.rate_us_url));
        Assert.True(AppServices.IsSafeUrl(links.more_apps_url));
        Assert.True(AppServices.IsSafeUrl(links.sibling_game3_url));
    }

    [Fact]
    public void DeclinedPopUpsCloseWithoutRememberingAnything()
    {
        // Layout 6 offers the rating after a failure; the promotion is not offered there and is
        // opened by hand further down.
        var rig = GameplayHarness.AtLevel(6, seed: s => s.SetInt(PrefKeys.LevelNumber, 6));
        rig.Manager.ActivePanel(GameManager.FailedPanel);
        rig.Press(GameManager.RatePanel, "Dismiss");
        Assert.False(rig.Shown(GameManager.RatePanel));
        // HasKey tells a key that was not written from one stored as 0, which GetInt would not.
        Assert.False(rig.Store.HasKey(PrefKeys.RateUs));

        rig.Dialogues.GetChild(GameManager.PromotionPanel).SetActive(true);
        rig.Press(GameManager.PromotionPanel, "CancelPopUp");
        Assert.False(rig.Shown(GameManager.PromotionPanel));
        Assert.False(rig.Store.HasKey(PrefKeys.PopUp));
        Assert.Empty(rig.Engine.App.OpenedUrls);
    }

    [Fact]
    public void HelpOpensOverThePauseAndCloseHidesItAndTheFinalPanel()
    {
        var rig = GameplayHarness.AtLevel(0);
        GameplayHarness.PressWithin(rig.Controls, "Pause");
        rig.Press(GameManager.PausePanel, "Help");
        var help = rig.Manager.help_dialogue!;
        Assert.True(help.ActiveSelf);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);

        // The final panel is opened by hand to show that one Close press, made on the help
        // dialogue, hides both. The pause panel must survive it, so the player returns to the
        // pause menu.
        rig.Dialogues.GetChild(GameManager.FinalLevelPanel).SetActive(true);
        GameplayHarness.PressWithin(help, "Close");
        Assert.False(help.ActiveSelf);
        Assert.False(rig.Shown(GameManager.FinalLevelPanel));
        Assert.True(rig.Shown(GameManager.PausePanel));
    }
}
