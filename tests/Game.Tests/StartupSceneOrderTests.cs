/*
 * Walks the game's scenes by pressing their buttons and checks where each press leads, from
 * start-up through the menus and the loading screen to gameplay. Each test makes its own engine
 * through StartupTestKit, loads a scene directly and steps frames until the change takes effect.
 * The chosen level travels between scenes in LevelSelection's static fields, so Dispose resets
 * them and the collection keeps tests that share them from running at once.
 */
using Trestlan.Platform;
using static Trestlan.Game.Tests.StartupTestKit;

namespace Trestlan.Game.Tests;

[Collection("LevelSelection statics")]
public sealed class StartupSceneOrderTests : IDisposable
{
    public void Dispose()
    {
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
    }

    [Theory]
    [InlineData(GameScenes.MainMenu, "Play", GameScenes.BusSelection)]
    [InlineData(GameScenes.BusSelection, "Next", GameScenes.LevelSelect)]
    [InlineData(GameScenes.BusSelection, "Back", GameScenes.MainMenu)]
    [InlineData(GameScenes.LevelSelect, "Next", GameScenes.Loading)]
    [InlineData(GameScenes.LevelSelect, "Back", GameScenes.BusSelection)]
    public void StandInScreensMoveAlongTheSceneOrderAndSaySoOnScreen(int scene, string button, int expected)
    {
        var engine = NewEngine();
        engine.Scenes.LoadNow(scene);
        engine.Step(Dt);
        var texts = new List<UiText>();
        engine.FindComponents(texts);
        Assert.Contains(texts, t => t.Text == "Stand-in: the real screen is not built yet.");

        // A press only requests the change: the old scene is still active straight after it, and
        // the next step makes the switch.
        Assert.True(Button(engine, button).Press());
        Assert.Equal(scene, engine.Scenes.ActiveIndex);
        engine.Step(Dt);
        Assert.Equal(expected, engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void QuitOnTheMainMenuAsksToQuit()
    {
        var engine = NewEngine();
        engine.Scenes.LoadNow(GameScenes.MainMenu);
        engine.Step(Dt);
        // Quitting needs no further step; the request is visible as soon as the press returns.
        Button(engine, "Exit_Yes").Press();
        Assert.True(engine.QuitRequested);
    }

    [Fact]
    public void TheLoadingSceneLoadsTheNextSceneInTheBackgroundAndHandsOver()
    {
        // Global level 14 splits into mode 10 and current_level 4, which the end of the test reads
        // back.
        LevelSelection.SetGlobal(14);
        var engine = NewEngine();
        engine.Scenes.LoadNow(GameScenes.Loading);
        var fill = engine.FindIncludingInactive("LoadingBarFill")!.GetComponent<UiImage>()!;

        // Two steps in, the load must still be under way: the bar has begun to fill but is not
        // past 0.9.
        engine.Step(Dt);
        engine.Step(Dt);
        Assert.Equal(GameScenes.Loading, engine.Scenes.ActiveIndex);
        Assert.InRange(fill.FillAmount, 0.01f, 0.9f);

        StepUntilScene(engine, GameScenes.Gameplay, 1f);
        Assert.Equal(4, LevelSelection.current_level);
        Assert.Equal(10, LevelSelection.mode);
        // The loading scene's object must be gone once gameplay is active, even as an inactive
        // one.
        Assert.Null(engine.FindIncludingInactive("Loading"));
    }

    [Fact]
    public void TheWholeOrderRunsFromStartUpToGameplayKeepingTheChosenLevel()
    {
        var store = new MemoryIntStore();
        var engine = NewEngine(store);
        engine.Scenes.LoadNow(GameScenes.Startup);
        engine.Step(Dt);
        Button(engine, "Agree").Press();
        StepUntilScene(engine, GameScenes.MainMenu, 6f);
        Button(engine, "Play").Press();
        StepUntilScene(engine, GameScenes.BusSelection, 1f);
        Button(engine, "Next").Press();
        StepUntilScene(engine, GameScenes.LevelSelect, 1f);
        // Chosen before Next is pressed, the level has to survive two scene changes, through
        // loading into gameplay.
        LevelSelection.SetGlobal(7);
        Button(engine, "Next").Press();
        StepUntilScene(engine, GameScenes.Loading, 1f);
        StepUntilScene(engine, GameScenes.Gameplay, 1f);

        Assert.Equal(7, LevelSelection.GlobalLevel);
        // A scene may log an error and still hand over, so reaching gameplay alone would not prove
        // a clean run.
        Assert.DoesNotContain(engine.Log.Snapshot(), e => e.Level == LogLevel.Error);
    }
}
