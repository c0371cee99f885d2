/*
 * Drives the settings screen from the menu and pause scenes with simulated keys, pad buttons and
 * direct presses, then reads the result in three places: the stored integers, the engine's audio
 * and display state, and the labels on screen. Input takes effect only when the engine steps, so
 * the tap helpers step before a test asserts. The later tests mix the sound offline and compare
 * loudness ratios, which shows that a volume reaches the output and not just a property.
 */
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>
/// The settings screen through the real scenes: reached with keys from the main menu and from the pause panel,
/// every change stored at once and given to the engine, bad stored values read as their defaults, and keys and
/// pad buttons changed by pressing the new one, with a clash refused.
/// </summary>
public sealed class SettingsScreenTests
{
    private const float Dt = 1f / 60f;

    private static void Tap(Engine engine, Key key)
    {
        engine.Input.TapKey(key);
        engine.Step(Dt);
    }

    /// <summary>
    /// The second step, with the button up, lets the engine see the release, so tapping the same
    /// button again counts as a new press.
    /// </summary>
    private static void TapButton(Engine engine, GamepadButton button)
    {
        engine.Input.SetButton(button, true);
        engine.Step(Dt);
        engine.Input.SetButton(button, false);
        engine.Step(Dt);
    }

    /// <summary>
    /// Tabs until the named widget has the focus, at most 80 times. The assertion then stops the
    /// test before Enter can press some other widget.
    /// </summary>
    private static void FocusAndPress(Engine engine, string name)
    {
        for (int i = 0; i < 80 && engine.Ui.FocusedWidget?.Name != name; i++)
        {
            Tap(engine, Key.Tab);
        }

        Assert.Equal(name, engine.Ui.FocusedWidget?.Name);
        Tap(engine, Key.Enter);
    }

    /// <summary>
    /// Searches inactive objects as well, so the screen is found whether or not its panel is open.
    /// </summary>
    private static SettingsScreen Screen(Engine engine) => engine.FindComponent<SettingsScreen>(includeInactive: true)!;

    [Fact]
    public void TheMainMenuOpensTheSettingsWithKeysTheFocusStaysInsideAndBackClosesThem()
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt(PrefKeys.LevelNumber, 1));
        var e = rig.Engine;
        FocusAndPress(e, "Settings");
        Assert.True(rig.Shown(SettingsScreen.PanelName));

        // Every focus stop is a control of the settings screen while it is open.
        var seen = new HashSet<string>();
        // Forty tabs must be enough to reach each control named in the set below, while the parent
        // check in the loop catches focus escaping to the menu behind.
        for (int i = 0; i < 40; i++)
        {
            Tap(e, Key.Tab);
            var focused = e.Ui.FocusedWidget!;
            Assert.Equal("SettingsCard", focused.Object.Parent!.Name);
            seen.Add(focused.Name);
        }

        Assert.Superset(new HashSet<string> { "MasterDown", "MasterUp", "EffectsUp", "AnnounceDown", "Fullscreen", "WindowSize",
            "FrameCap", "UiScale", "CaptionsToggle", "RebindKey_Horn", "RebindPad_Horn", "ResetKeys", "Close" }, seen);

        Tap(e, Key.Escape);
        Assert.False(rig.Shown(SettingsScreen.PanelName));
        Assert.True(rig.Shown("MainPanel"));
        // The Escape that closed the settings must not also act on the main menu, where it could
        // quit or open the exit panel.
        Assert.False(e.QuitRequested);
        Assert.False(rig.Shown("ExitPanel"));
    }

    [Fact]
    public void ThePausePanelHasASettingsButtonBetweenHelpAndMainMenuAndBackReturnsToThePausePanel()
    {
        var h = GameplayHarness.Start();
        var e = h.Engine;
        Tap(e, Key.Escape);
        Assert.True(h.Shown(GameManager.PausePanel));
        var order = new List<string?>();
        // The first Down lands on Resume, so five of them list the buttons in order and end on
        // MainMenu; a single Up then returns to Settings.
        for (int i = 0; i < 5; i++)
        {
            Tap(e, Key.Down);
            order.Add(e.Ui.FocusedWidget?.Name);
        }

        Assert.Equal(["Resume", "Restart", "Help", "Settings", "MainMenu"], order);
        Tap(e, Key.Up);
        Tap(e, Key.Enter);
        Assert.True(h.IsActive(SettingsScreen.PanelName));
        Assert.Equal(0f, e.Time.TimeScale);

        // Back closes the settings only: the game stays paused under the pause panel.
        Tap(e, Key.Escape);
        Assert.False(h.IsActive(SettingsScreen.PanelName));
        Assert.True(h.Shown(GameManager.PausePanel));
        Assert.Equal(0f, e.Time.TimeScale);
        // Further steps show that the same Escape is not picked up a few frames later as a resume.
        h.Step(3);
        Assert.True(h.Shown(GameManager.PausePanel));

        // The pause key (P, or Start) over the settings leaves the game paused under them.
        for (int i = 0; i < 10 && e.Ui.FocusedWidget?.Name != "Settings"; i++)
        {
            Tap(e, Key.Down);
        }

        Tap(e, Key.Enter);
        Assert.True(h.IsActive(SettingsScreen.PanelName));
        Tap(e, Key.P);
        Assert.True(h.IsActive(SettingsScreen.PanelName));
        Assert.True(h.Shown(GameManager.PausePanel));
        Assert.Equal(0f, e.Time.TimeScale);
        e.Input.GamepadConnected = true;
        TapButton(e, GamepadButton.Start);
        e.Input.GamepadConnected = false;
        Assert.True(h.IsActive(SettingsScreen.PanelName));
        Assert.True(h.Shown(GameManager.PausePanel));
        Assert.Equal(0f, e.Time.TimeScale);
        Tap(e, Key.Escape);
        Assert.False(h.IsActive(SettingsScreen.PanelName));

        // The pad reaches it too: Start, the d-pad down to it, A.
        Tap(e, Key.Escape);
        // With the settings already closed, Escape resumes the game, so the pad sequence below
        // starts from the road.
        Assert.False(h.Shown(GameManager.PausePanel));
        e.Input.GamepadConnected = true;
        TapButton(e, GamepadButton.Start);
        Assert.True(h.Shown(GameManager.PausePanel));
        // Four presses pass Resume, Restart and Help and stop on Settings, the same order the keys
        // gave above.
        for (int i = 0; i < 4; i++)
        {
            TapButton(e, GamepadButton.DpadDown);
        }

        Assert.Equal("Settings", e.Ui.FocusedWidget?.Name);
        TapButton(e, GamepadButton.FaceDown);
        Assert.True(h.IsActive(SettingsScreen.PanelName));
        // The right face button works as Back here: it closes the settings and leaves the pause
        // panel up.
        TapButton(e, GamepadButton.FaceRight);
        Assert.False(h.IsActive(SettingsScreen.PanelName));
        Assert.True(h.Shown(GameManager.PausePanel));
        h.AssertNoErrors();
    }

    [Fact]
    public void EveryChangeIsStoredAtOnceAndGivenToTheEngine()
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt(PrefKeys.LevelNumber, 1));
        var e = rig.Engine;
        Assert.True(rig.Press("Settings"));
        var screen = Screen(e);
        Assert.Equal(DisplayChoice.Default, e.App.Display);

        Assert.True(rig.Press("MasterDown"));
        Assert.True(rig.Press("MasterDown"));
        Assert.True(rig.Press("EffectsUp"));
        Assert.Equal(80, rig.Store.GetInt(PrefKeys.MasterVolume));
        // The effects volume already stands at its top, so Up leaves it at 100, while two presses
        // of MasterDown take the master from 100 to 80.
        Assert.Equal(100, rig.Store.GetInt(PrefKeys.EffectsVolume));
        Assert.Equal(0.8f, e.Audio.MasterVolume, 3);
        Assert.Equal("80%", rig.Find("MasterValue").GetComponent<UiText>()!.Text);

        // The slider, dragged by the pointer, does the same.
        rig.Find("AnnounceSlider").GetComponent<UiSlider>()!.Value = 30f;
        Assert.Equal(30, rig.Store.GetInt(PrefKeys.AnnouncementVolume));
        Assert.Equal(0.3f, e.Audio.AnnouncementVolume, 3);

        Assert.True(rig.Press("Fullscreen"));
        Assert.True(rig.Press("WindowSize"));
        Assert.True(rig.Press("FrameCap"));
        // One press on each button moves one place on from the default, so the whole choice can be
        // compared at once; a frame cap of 30 also turns the display sync off.
        Assert.Equal(new DisplayChoice(true, 1600, 900, 30, false), e.App.Display);
        Assert.Equal(30, e.App.Display.FrameLimit(120));
        Assert.Equal("FULLSCREEN", screen.fullscreen.Label);
        Assert.Equal("1600 x 900", screen.window_size.Label);
        Assert.Equal("30 FPS", screen.frame_cap.Label);

        // The frame limit wraps round to the display's sync and the game's own rate.
        for (int i = 0; i < GameSettings.FrameCaps.Length - 1; i++)
        {
            Assert.True(rig.Press("FrameCap"));
        }

        // One press before the loop and Length - 1 inside it make a full round, back to the first
        // entry. FrameLimit now returns the 120 passed in, where the cap gave 30 before.
        Assert.Equal(120, e.App.Display.FrameLimit(120));
        Assert.True(e.App.Display.VSync);

        Assert.True(rig.Press("UiScale"));
        Assert.Equal(1.25f, e.Ui.UserScale, 3);
        Assert.Equal(125, rig.Store.GetInt(PrefKeys.UiScale));

        Assert.True(rig.Press("CaptionsToggle"));
        Assert.Equal(1, rig.Store.GetInt(PrefKeys.Captions));
        Assert.Equal("ON", screen.captions.Label);

        // The next scene reads them back as they were left.
        e.Scenes.LoadNow(GameScenes.BusSelection);
        e.Step(Dt);
        Assert.Equal(0.8f, e.Audio.MasterVolume, 3);
        Assert.Equal(0.3f, e.Audio.AnnouncementVolume, 3);
        // The size and fullscreen choices survive the scene change, but the frame cap is the
        // wrapped one, so GameRate with sync on is expected and not 30.
        Assert.Equal(new DisplayChoice(true, 1600, 900, DisplayChoice.GameRate, true), e.App.Display);
    }

    [Theory]
    [InlineData(PrefKeys.MasterVolume, 250)]
    [InlineData(PrefKeys.EffectsVolume, -1)]
    [InlineData(PrefKeys.AnnouncementVolume, int.MinValue)]
    [InlineData(PrefKeys.Fullscreen, 7)]
    [InlineData(PrefKeys.WindowSize, 99)]
    [InlineData(PrefKeys.FrameCap, -3)]
    [InlineData(PrefKeys.Captions, 3)]
    [InlineData("Key_Horn", 100000)]
    [InlineData("Pad_Horn", 13)]
    public void ABadStoredSettingReadsAsItsDefaultOnEveryScreen(string key, int bad)
    {
        // A store that keeps whatever it is given, as a hand-edited file would be before repair.
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt(key, bad));
        var e = rig.Engine;
        // Confirms that the store still holds the bad value; had it been repaired on the way in,
        // the checks below would prove nothing about reading it.
        Assert.Equal(bad, rig.Store.GetInt(key));
        Assert.True(rig.Press("Settings"));
        var screen = Screen(e);
        // Each case damages one key, yet all the defaults are checked, so a bad value must not
        // disturb its neighbours either.
        Assert.Equal(DisplayChoice.Default, e.App.Display);
        Assert.Equal(1f, e.Audio.MasterVolume);
        Assert.Equal(1f, e.Audio.EffectsVolume);
        Assert.Equal(1f, e.Audio.AnnouncementVolume);
        Assert.Equal("100%", rig.Find("MasterValue").GetComponent<UiText>()!.Text);
        Assert.Equal("WINDOW", screen.fullscreen.Label);
        Assert.Equal("1280 x 720", screen.window_size.Label);
        Assert.Equal("VSYNC", screen.frame_cap.Label);
        Assert.Equal("WHEN SOUND IS OFF", screen.captions.Label);
        Assert.Equal("H", rig.Button("RebindKey_Horn").Label);
        Assert.Equal("X", rig.Button("RebindPad_Horn").Label);
        Assert.Equal([Key.H], PlayerBindings.Of(e).Get(GameAction.Horn).Input.Keys);

        // Stepping a damaged setting starts from its default.
        Assert.True(rig.Press("FrameCap"));
        // Stepping starts from entry 0, not from the stored number: in the FrameCap case, -3
        // becomes 1 and not -2.
        Assert.Equal(1, rig.Store.GetInt(PrefKeys.FrameCap));
        StartupTestKit.AssertNoErrorsButUnfilledAds(e);
    }

    // ---------- the volumes as heard ----------

    [Theory]
    [InlineData("MasterDown", 0.5)]
    [InlineData("EffectsDown", 0.5)]
    [InlineData("AnnounceDown", 1.0)]
    public void AVolumeChangeIsHeardOnTheVeryClickThatMadeIt(string button, double ratio)
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt(PrefKeys.LevelNumber, 1));
        var e = rig.Engine;
        var mixer = new OfflineMixer(e);
        // Mixes after each engine step so that both clocks advance together. Rounding keeps 0.5 s
        // at 30 steps where a plain cast could drop one through float error.
        void Run(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            {
                e.Step(Dt);
                mixer.Mix(Dt);
            }
        }

        Assert.True(rig.Press("Settings"));
        Run(0.5f);
        // The click of opening the settings, at full volume, is the reference. It must be clearly
        // audible, because the later level is divided by it.
        double full = mixer.Rms(0, 0.3);
        Assert.True(full > 0.01, $"click RMS {full}");
        // Five presses bring a volume from 100 to 50, hence the ratio 0.5 for master and effects.
        // The announcement volume must leave the click unchanged, hence 1.0. Only the fifth click
        // is measured, and each half-second run lets the previous one fade.
        for (int i = 0; i < 5; i++)
        {
            // Taken before the press, so the measured window opens with the click that the press
            // itself makes.
            double from = mixer.Seconds;
            Assert.True(rig.Press(button));
            Run(0.5f);
            if (i == 4)
            {
                Assert.InRange(mixer.Rms(from, from + 0.3) / full, ratio * 0.95, ratio * 1.05);
            }
        }
    }

    [Theory]
    [InlineData(100, 100, 100)]
    [InlineData(100, 50, 100)]
    [InlineData(100, 100, 0)]
    [InlineData(50, 100, 100)]
    public void TheAnnouncementsAndTheEngineFollowTheirOwnVolumeTimesTheMaster(int master, int announce, int effects)
    {
        // The volumes are seeded before the scene starts, because the first announcement plays
        // from the beginning.
        var h = GameplayHarness.Start(mix: true, seed: s =>
        {
            s.SetInt(PrefKeys.MasterVolume, master);
            s.SetInt(PrefKeys.AnnouncementVolume, announce);
            s.SetInt(PrefKeys.EffectsVolume, effects);
        });
        var first = GameplayClips.Announcements[RingLine.Layouts[0].FirstAnnouncement];
        // The throttle stays untouched while the announcement plays; the engine is measured from
        // 3.6 s, shortly after the throttle moves, to the end of the run at 7.4 s.
        h.StepSeconds(3.4f);
        h.Throttle(0.5f);
        h.StepSeconds(4f);
        var mixer = h.Mixer!;

        // Loudness of the raw clip, so that dividing by it leaves just the gain applied by the
        // volumes.
        double clip = Math.Sqrt(first.Samples.Sum(v => v * (double)v) / first.Samples.Length);
        double spoken = mixer.Rms(0.05, first.Length) / clip;
        // The expected gain is master times announcement: 50 and 100 give 0.5, accepted from 0.45
        // to 0.595. The upper side is wider because other sounds can add to the speech but not
        // lower it much.
        Assert.InRange(spoken, master / 100.0 * announce / 100.0 * 0.9, master / 100.0 * announce / 100.0 * 1.15 + 0.02);

        // The engine at half throttle: about 0.05 at full volume, nothing with the effects off.
        double engine = mixer.Rms(3.6, 7.4);
        if (effects == 0)
        {
            // Silence here also requires the announcement to have ended before 3.6 s, since its
            // own volume is still 100 in this case.
            Assert.Equal(0.0, engine, 6);
        }
        else
        {
            // A second run with unseeded volumes and the same timing gives the reference. The
            // ratio must follow the master alone, so halving the announcements still expects 1.0
            // within three percent.
            var loud = GameplayHarness.Start(mix: true);
            loud.StepSeconds(3.4f);
            loud.Throttle(0.5f);
            loud.StepSeconds(4f);
            Assert.InRange(engine / loud.Mixer!.Rms(3.6, 7.4), master / 100.0 * 0.97, master / 100.0 * 1.03);
        }
    }
}
