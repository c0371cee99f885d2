using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// Keys and pad buttons changed on the settings screen: the next key pressed is taken, from the input state; a key
/// that already drives something else or belongs to the menus is refused with the reason; the change is stored,
/// drives the game at once and survives a new scene; RESET KEYS brings back the table.
/// </summary>
public sealed class SettingsKeysTests
{
    private const float Dt = 1f / 60f;

    private static void Tap(Engine engine, Key key)
    {
        engine.Input.TapKey(key);
        engine.Step(Dt);
    }

    private static string Status(Engine engine) =>
        engine.FindComponent<SettingsScreen>(includeInactive: true)!.status.Text;

    private static GameplayHarness PausedInSettings(Action<MemoryIntStore>? seed = null)
    {
        var h = GameplayHarness.Start(seed: seed);
        h.Manager.ControlsHandling("Pause");
        Assert.True(h.Press("Settings"));
        Assert.True(h.IsActive(SettingsScreen.PanelName));
        h.Step();
        return h;
    }

    private static int Horns(GameplayHarness h) => h.Engine.Audio.History.Count(s => s.Clip == "horn");

    [Fact]
    public void TheNextKeyPressedBecomesTheHornAndDrivesTheGameAtOnce()
    {
        var h = PausedInSettings();
        var e = h.Engine;

        // Chosen with the focus and Enter: the Enter that chose it is not taken as the new key.
        for (int i = 0; i < 60 && e.Ui.FocusedWidget?.Name != "RebindKey_Horn"; i++)
        {
            Tap(e, Key.Tab);
        }

        Tap(e, Key.Enter);
        Assert.True(e.FindComponent<SettingsScreen>()!.Waiting);
        Assert.StartsWith("Press a key for: horn", Status(e));

        // While it waits the focus keys do not move the focus.
        Tap(e, Key.Tab);
        Assert.Equal("RebindKey_Horn", e.Ui.FocusedWidget?.Name);
        Assert.Equal("Tab is kept for the menus", Status(e));
        Assert.Equal("H", h.Require("RebindKey_Horn").GetComponent<UiButton>()!.Label);

        Assert.True(h.Press("RebindKey_Horn"));
        h.Step();
        Tap(e, Key.J);
        Assert.Equal("J: horn", Status(e));
        Assert.Equal("J", h.Require("RebindKey_Horn").GetComponent<UiButton>()!.Label);
        Assert.Equal((int)Key.J, h.Store.GetInt("Key_Horn"));

        // Back to the road: J honks, H no longer does, and the horn's badge says J.
        Tap(e, Key.Escape);
        h.Press(GameManager.PausePanel, "Resume");
        h.Step(2);
        int before = Horns(h);
        Tap(e, Key.H);
        h.Step();
        Assert.Equal(before, Horns(h));
        Tap(e, Key.J);
        h.Step();
        Assert.Equal(before + 1, Horns(h));

        // The key list (F1) shows it too.
        Tap(e, Key.F1);
        var overlay = e.FindComponent<KeyOverlay>()!;
        Assert.True(overlay.Shown);
        Assert.Equal("J", overlay.panel.FindChild("KeyListCard/Keys" + (int)GameAction.Horn)!.GetComponent<UiText>()!.Text);
        Tap(e, Key.F1);

        // A new level is built with the changed key on its badge.
        e.Scenes.LoadNow(GameScenes.Gameplay);
        e.Step(Dt);
        Assert.Equal("J", h.Require("HornKeysText").GetComponent<UiText>()!.Text);
        h.AssertNoErrors();
    }

    [Theory]
    [InlineData(Key.W, "W is already used: throttle one step up (repeats while held)")]
    [InlineData(Key.Up, "Up is already used: throttle one step up (repeats while held)")]
    [InlineData(Key.V, "V is already used: change the camera")]
    [InlineData(Key.F8, "F8 is already used: autopilot on / off")]
    [InlineData(Key.G, "G is already used: ghost bus of the best run on / off")]
    [InlineData(Key.Enter, "Enter is kept for the menus")]
    [InlineData(Key.Space, "Space is kept for the menus")]
    public void AKeyThatAlreadyHasAJobIsRefusedAndTheHornKeepsItsKey(Key key, string why)
    {
        var h = PausedInSettings();
        var e = h.Engine;
        Assert.True(h.Press("RebindKey_Horn"));
        h.Step();
        Tap(e, key);
        Assert.Equal(why, Status(e));
        Assert.False(h.Store.HasKey("Key_Horn"));
        Assert.Equal([Key.H], PlayerBindings.Of(e).Get(GameAction.Horn).Input.Keys);
        Assert.False(e.FindComponent<SettingsScreen>()!.Waiting);
        Assert.True(h.IsActive(SettingsScreen.PanelName));
    }

    [Fact]
    public void EscGivesUpTheWaitWithoutClosingTheScreenOrResumingTheGame()
    {
        var h = PausedInSettings();
        var e = h.Engine;
        Assert.True(h.Press("RebindKey_Gear"));
        h.Step();
        Tap(e, Key.Escape);
        Assert.Equal("Nothing changed", Status(e));
        Assert.True(h.IsActive(SettingsScreen.PanelName));
        Assert.True(h.Shown(GameManager.PausePanel));
        Assert.Equal(0f, e.Time.TimeScale);
        Assert.Equal([Key.R], PlayerBindings.Of(e).Get(GameAction.Gear).Input.Keys);

        // The focus keys work again.
        Tap(e, Key.Tab);
        Assert.NotEqual("RebindKey_Gear", e.Ui.FocusedWidget?.Name);
    }

    [Fact]
    public void APadButtonIsChangedTheSameWayAndResetBringsBackEveryDefault()
    {
        var h = PausedInSettings();
        var e = h.Engine;
        e.Input.GamepadConnected = true;
        Assert.True(h.Press("RebindPad_Horn"));
        h.Step();

        // Y is the camera's; LB is free.
        e.Input.SetButton(GamepadButton.FaceUp, true);
        h.Step();
        e.Input.SetButton(GamepadButton.FaceUp, false);
        Assert.Equal("Y is already used: change the camera", Status(e));
        Assert.True(h.Press("RebindPad_Horn"));
        h.Step();
        e.Input.SetButton(GamepadButton.LeftShoulder, true);
        h.Step();
        e.Input.SetButton(GamepadButton.LeftShoulder, false);
        h.Step();
        Assert.Equal("LB: horn", Status(e));
        Assert.Equal([GamepadButton.LeftShoulder], PlayerBindings.Of(e).Get(GameAction.Horn).Input.Buttons);
        Assert.Equal((int)GamepadButton.LeftShoulder + 1, h.Store.GetInt("Pad_Horn"));

        // One key too, then everything back.
        Assert.True(h.Press("RebindKey_SteerLeft"));
        h.Step();
        Tap(e, Key.J);
        Assert.Equal([Key.J, Key.Left], PlayerBindings.Of(e).Get(GameAction.SteerLeft).Input.Keys);
        Assert.True(h.Press("ResetKeys"));
        Assert.Equal("Keys and buttons are back to the defaults", Status(e));
        foreach (var action in Enum.GetValues<GameAction>())
        {
            Assert.Same(Bindings.Get(action), PlayerBindings.Of(e).Get(action));
        }

        Assert.Equal("X", h.Require("RebindPad_Horn").GetComponent<UiButton>()!.Label);
        Assert.Equal("A", h.Require("RebindKey_SteerLeft").GetComponent<UiButton>()!.Label);
        Assert.All(PlayerBindings.KeyStoreKeys, k => Assert.Equal(0, h.Store.GetInt(k)));
    }

    [Fact]
    public void TheReadmeKeysSectionSaysTheKeysCanBeChangedInTheSettings()
    {
        string readme = File.ReadAllText(InputBindingsTests.RepositoryFile("README.md"));
        int start = readme.IndexOf("## Keys", StringComparison.Ordinal);
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        string keys = readme[start..(end < 0 ? readme.Length : end)];
        Assert.Contains("SETTINGS", keys, StringComparison.Ordinal);
        Assert.Contains("can be changed", keys, StringComparison.Ordinal);
    }
}
