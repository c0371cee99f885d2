using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>
/// The ghost bus's switch: on at first, turned off and on by the settings screen and by its key (which the settings
/// can change), kept in the store and so the same in the next level and the next run of the game.
/// </summary>
public sealed class GhostSettingTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static void Tap(Engine engine, Key key)
    {
        engine.Input.TapKey(key);
        engine.Step(Dt);
    }

    private static GhostBus Ghost(GameplayHarness h) => h.Engine.FindComponent<GhostBus>()!;

    private static string GhostLabel(GameplayHarness h) => h.Require(SettingsScreen.GhostName).GetComponent<UiButton>()!.Label;

    // A level with a best run, so there is a ghost to switch; the store starts as <paramref name="seed"/> leaves it.
    private GameplayHarness LevelWithAGhost(Action<MemoryIntStore>? seed = null)
    {
        var h = GameplayHarness.AtLevel(1, 0, seed: seed, dataDirectory: _dir.Path);
        h.Step(2);
        return h;
    }

    private static void OpenSettings(GameplayHarness h)
    {
        h.Manager.ControlsHandling("Pause");
        Assert.True(h.Press("Settings"));
        Assert.True(h.IsActive(SettingsScreen.PanelName));
        h.Step();
    }

    private static void BackToTheRoad(GameplayHarness h)
    {
        Tap(h.Engine, Key.Escape);
        Assert.False(h.IsActive(SettingsScreen.PanelName));
        h.Press(GameManager.PausePanel, "Resume");
        h.Step(2);
    }

    [Fact]
    public void TheSettingsAndTheGhostKeySwitchTheGhostAtOnceAndTheNextLevelKeepsTheChoice()
    {
        RecordsSceneTests.Drive(_dir.Path, 1);

        // On at first, and the settings say so.
        var h = LevelWithAGhost();
        Assert.True(Ghost(h).Following);
        OpenSettings(h);
        Assert.Equal("ON", GhostLabel(h));

        // Off from the pause panel's settings: stored at once, and the ghost is gone when the game resumes.
        Assert.True(h.Press(SettingsScreen.GhostName));
        Assert.Equal("OFF", GhostLabel(h));
        Assert.Equal(1, h.Store.GetInt(PrefKeys.GhostOff));
        BackToTheRoad(h);
        Assert.False(Ghost(h).Following);
        Assert.False(Ghost(h).Shown);

        // G brings it back and puts it away again, and each press is kept the same way.
        Tap(h.Engine, Key.G);
        h.Step();
        Assert.True(Ghost(h).Following);
        Assert.Equal(0, h.Store.GetInt(PrefKeys.GhostOff));
        Tap(h.Engine, Key.G);
        h.Step();
        Assert.False(Ghost(h).Following);
        Assert.Equal(1, h.Store.GetInt(PrefKeys.GhostOff));

        // The next level built in this game, and a new game with the same saved store, start without it.
        h.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        h.Step(2);
        Assert.False(Ghost(h).Following);
        int kept = h.Store.GetInt(PrefKeys.GhostOff);
        var next = LevelWithAGhost(s => s.SetInt(PrefKeys.GhostOff, kept));
        Assert.False(Ghost(next).Following);
        OpenSettings(next);
        Assert.Equal("OFF", GhostLabel(next));
        Assert.True(next.Press(SettingsScreen.GhostName));
        BackToTheRoad(next);
        Assert.True(Ghost(next).Following);
        h.AssertNoErrors();
        next.AssertNoErrors();
    }

    [Fact]
    public void AStoredGhostSettingOutOfRangeReadsAsOn()
    {
        RecordsSceneTests.Drive(_dir.Path, 1);
        var h = LevelWithAGhost(s => s.SetInt(PrefKeys.GhostOff, 7));
        Assert.True(Ghost(h).Following);
        OpenSettings(h);
        Assert.Equal("ON", GhostLabel(h));
    }

    [Fact]
    public void TheGhostsKeyIsChangedInTheSettingsAndOnlyTheNewKeySwitchesTheGhost()
    {
        RecordsSceneTests.Drive(_dir.Path, 1);
        var h = LevelWithAGhost();
        var e = h.Engine;
        OpenSettings(h);
        Assert.Equal("G", h.Require("RebindKey_Ghost").GetComponent<UiButton>()!.Label);
        Assert.True(h.Press("RebindKey_Ghost"));
        h.Step();
        Tap(e, Key.K);
        Assert.Equal("K: ghost bus of the best run on / off", e.FindComponent<SettingsScreen>()!.status.Text);
        Assert.Equal("K", h.Require("RebindKey_Ghost").GetComponent<UiButton>()!.Label);
        Assert.Equal((int)Key.K, h.Store.GetInt("Key_Ghost"));

        // A driving key cannot become the ghost's.
        Assert.True(h.Press("RebindKey_Ghost"));
        h.Step();
        Tap(e, Key.H);
        Assert.Equal("H is already used: horn", e.FindComponent<SettingsScreen>()!.status.Text);
        Assert.Equal([Key.K], PlayerBindings.Of(e).Get(GameAction.Ghost).Input.Keys);
        BackToTheRoad(h);

        Assert.True(Ghost(h).Following);
        Tap(e, Key.G);
        h.Step();
        Assert.True(Ghost(h).Following);
        Tap(e, Key.K);
        h.Step();
        Assert.False(Ghost(h).Following);

        // The key list shows the new key.
        Tap(e, Key.F1);
        var overlay = e.FindComponent<KeyOverlay>()!;
        Assert.Equal("K", overlay.panel.FindChild("KeyListCard/Keys" + (int)GameAction.Ghost)!.GetComponent<UiText>()!.Text);
        h.AssertNoErrors();
    }
}
