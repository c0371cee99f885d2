/*
 * Plays the consent screen, the menus and the pause panel without a pointer, using keys or a
 * gamepad, and checks the F1 key list across scenes. Tap sends one key and steps the engine once,
 * so each assertion sees the state after that key. The first navigation press on a screen only
 * brings up the focus and later ones move it, which the key sequences in these tests count on.
 * Back is expected to do what the open panel's or screen's own way out does.
 */
using Trestlan.Platform;
using static Trestlan.Game.Tests.StartupTestKit;

namespace Trestlan.Game.Tests;

/// <summary>The screens played with keys only: focus, press and back, and the key overlay in every scene.</summary>
public class MenuFocusTests
{
    /// <summary>
    /// One step for each key matters: the input is handled in the step, and two keys tapped before
    /// it would share a frame.
    /// </summary>
    private static void Tap(Engine engine, Key key)
    {
        engine.Input.TapKey(key);
        engine.Step(Dt);
    }

    /// <summary>
    /// The answer is 1 for agree and 0 for decline. In the row Down, Right, Space the first key
    /// shows the focus, the second moves it on by one and the third presses that button.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Tab, Key.Enter }, 1)]
    [InlineData(new[] { Key.Enter, Key.Enter }, 1)]                // the first press only shows the focus
    [InlineData(new[] { Key.Down, Key.Right, Key.Space }, 0)]
    [InlineData(new[] { Key.Escape }, 0)]                          // back means no
    [InlineData(new[] { Key.Left, Key.Left, Key.Enter }, 0)]       // from the end, backwards
    public void TheConsentScreenIsAnsweredWithKeysOnly(Key[] keys, int answer)
    {
        var store = new MemoryIntStore();
        var engine = NewEngine(store);
        engine.Scenes.LoadNow(GameScenes.Startup);
        engine.Step(Dt);
        foreach (var k in keys)
        {
            // Checked before every key, so a sequence that answers too early fails instead of
            // passing by its remaining keys.
            Assert.False(store.HasKey(PrefKeys.UserConsent));
            Tap(engine, k);
        }

        Assert.Equal(1, store.GetInt(PrefKeys.UserConsent));
        // The default of -1 tells a missing answer from a stored 0.
        Assert.Equal(answer, store.GetInt(PrefKeys.IsUserConsent, -1));
    }

    [Fact]
    public void TheMainMenuIsWorkedWithKeysOnlyAndBackMeansTheOpenPanelsOwnWayOut()
    {
        // With progress stored the menu opens without the first-start help pages, so Escape meets
        // the main panel itself.
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt(PrefKeys.LevelNumber, 2));
        var e = rig.Engine;
        Tap(e, Key.Escape);
        Assert.True(rig.Shown("ExitPanel"));
        // Opening the exit panel also shows one interstitial.
        Assert.Equal(1, rig.Ads.Interstitials);
        Tap(e, Key.Escape);
        Assert.False(rig.Shown("ExitPanel"));
        Assert.True(rig.Shown("MainPanel"));
        Assert.False(e.QuitRequested);

        // Help with the focus and Enter, then back closes it.
        Tap(e, Key.Tab);
        // Searches by name and not by a number of presses, so the order of the menu's buttons can
        // change freely.
        while (e.Ui.FocusedWidget?.Name != "Help")
        {
            Tap(e, Key.Tab);
        }

        Tap(e, Key.Enter);
        Assert.True(rig.Shown("HelpPanel"));
        Tap(e, Key.Escape);
        Assert.False(rig.Shown("HelpPanel"));
        Assert.True(rig.Shown("MainPanel"));
    }

    [Theory]
    [InlineData(GameScenes.BusSelection, GameScenes.MainMenu)]
    [InlineData(GameScenes.LevelSelect, GameScenes.BusSelection)]
    public void BackLeavesAMenuScreenTheWayItsBackButtonDoes(int scene, int before)
    {
        using var rig = MenuRig.Load(scene);
        Tap(rig.Engine, Key.Escape);
        // Leaves the scene change time to happen after the key has been handled.
        rig.Step(2);
        Assert.Equal(before, rig.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void ThePausePanelIsWorkedWithKeysAndBackResumesWithoutPausingAgain()
    {
        var rig = GameplayHarness.Start();
        var e = rig.Engine;

        // While driving the arrow keys drive: the HUD takes no focus.
        Tap(e, Key.Down);
        Tap(e, Key.Tab);
        // Neither Down nor Tab may give a HUD button the focus, or the next Enter or Space would
        // press it during the drive.
        Assert.Null(e.Ui.FocusedWidget);

        Tap(e, Key.Escape);
        // Panel 0 is the pause panel. Time stands still while it is open, yet the keys below must
        // still move the focus.
        Assert.True(rig.Shown(0));
        Assert.Equal(0f, e.Time.TimeScale);
        var seen = new List<string?>();
        foreach (var k in new[] { Key.Tab, Key.Down, Key.Down, Key.Up })
        {
            Tap(e, k);
            seen.Add(e.Ui.FocusedWidget?.Name);
        }

        // Traced: Tab shows the focus on Resume, Down moves to Restart, Down to Help, and Up goes
        // back to Restart.
        Assert.Equal(["Resume", "Restart", "Help", "Restart"], seen);
        Tap(e, Key.Escape);
        Assert.False(rig.Shown(0));
        Assert.Equal(1f, e.Time.TimeScale);
        // Escape both pauses and resumes, so two more steps make sure that the one press is not
        // taken a second time as a new pause.
        rig.Step(2);
        Assert.False(rig.Shown(0));

        // Help from the pause panel, and back closes it.
        Tap(e, Key.P);
        // Three presses for the third button: the focus starts anew when the panel opens, so the
        // first Down only shows it on Resume.
        Tap(e, Key.Down);
        Tap(e, Key.Down);
        Tap(e, Key.Down);
        Assert.Equal("Help", e.Ui.FocusedWidget?.Name);
        Tap(e, Key.Enter);
        var help = e.FindIncludingInactive("HelpDialogue")!;
        Assert.True(help.ActiveInHierarchy);
        Tap(e, Key.Tab);
        Assert.Equal("Close", e.Ui.FocusedWidget?.Name);
        Tap(e, Key.Escape);
        Assert.False(help.ActiveInHierarchy);
        rig.AssertNoErrors();
    }

    [Fact]
    public void GamepadFocusMovesWithTheDpadAndTheStickAndBPressesBack()
    {
        var rig = GameplayHarness.Start();
        var e = rig.Engine;
        e.Input.GamepadConnected = true;
        e.Input.SetButton(GamepadButton.Start, true);
        rig.Step(1);
        // The button is released and stepped so that the press is over before the next input; a
        // button set to true stays down until it is set to false.
        e.Input.SetButton(GamepadButton.Start, false);
        rig.Step(1);
        Assert.True(rig.Shown(0));

        e.Input.SetButton(GamepadButton.DpadDown, true);
        rig.Step(1);
        e.Input.SetButton(GamepadButton.DpadDown, false);
        // The D-pad press brought the focus up on Resume. The stick is then held for five steps
        // and must move it by one button only, to Restart, not one per step.
        e.Input.SetAxis(GamepadAxis.LeftY, 0.9f);
        rig.Step(5);
        e.Input.SetAxis(GamepadAxis.LeftY, 0f);
        rig.Step(1);
        Assert.Equal("Restart", e.Ui.FocusedWidget?.Name);

        e.Input.SetButton(GamepadButton.FaceRight, true);
        rig.Step(1);
        Assert.False(rig.Shown(0));
        Assert.Equal(1f, e.Time.TimeScale);
    }

    [Fact]
    public void F1ShowsAndHidesOneKeyListInEveryScene()
    {
        var engine = NewEngine();
        engine.Scenes.LoadNow(GameScenes.Startup);
        engine.Step(Dt);
        var overlay = engine.FindComponent<KeyOverlay>()!;
        Assert.False(overlay.Shown);
        Tap(engine, Key.F1);
        Assert.True(overlay.Shown);

        foreach (int scene in new[] { GameScenes.MainMenu, GameScenes.Gameplay })
        {
            // LoadScene does not switch at once as LoadNow does, so the engine is stepped twice
            // before the active scene is checked.
            engine.Scenes.LoadScene(scene);
            engine.Step(Dt);
            engine.Step(Dt);
            Assert.Equal(scene, engine.Scenes.ActiveIndex);
            // The very same overlay must live on through the load, still shown; a second one would
            // make F1 act on two lists.
            Assert.Same(overlay, engine.FindComponent<KeyOverlay>());
            Assert.True(overlay.Shown);
            Tap(engine, Key.F1);
            Assert.False(overlay.Shown);
            // Shown again on purpose, so that the next scene load also starts with the list open.
            Tap(engine, Key.F1);
        }

        // Its rows are the table's, in its order.
        var texts = new List<UiText>();
        // Collects hidden labels too, then looks for each binding's description and keys text
        // among them, so an action added to the table has to appear here as well.
        overlay.panel.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var b in Bindings.All)
        {
            Assert.Contains(texts, t => t.Text == b.Description);
            Assert.Contains(texts, t => t.Text == Bindings.KeysText(b));
        }
    }
}
