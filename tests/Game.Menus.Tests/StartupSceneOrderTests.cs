/*
 * Pins the build order of the six scenes and the moves between them, first one step at a time and
 * then as a whole run from startup to gameplay. Buttons only request a scene; the change happens
 * in a following frame, so the tests press, step and then look at the active index. The chosen
 * level travels between scenes in the static fields of LevelSelection, which Dispose resets to
 * zero. The collection attribute keeps test classes that share those fields from running in
 * parallel.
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
    [InlineData(0, "Startup", "UserConsent")]
    [InlineData(1, "MainMenu", "MainMenu")]
    [InlineData(2, "BusSelection", "BusSelection")]
    [InlineData(3, "LevelSelection", "map")]
    [InlineData(4, "Loading", "Loading")]
    [InlineData(5, "Gameplay", "EventHandling")]
    public void TheSixScenesSitAtTheirBuildIndexes(int index, string name, string landmark)
    {
        var registry = GameScenes.CreateRegistry();
        Assert.Equal(6, registry.Count);
        Assert.Equal(name, registry.Get(index).Name);

        var engine = NewEngine();
        engine.Scenes.LoadNow(index);
        Assert.Equal(index, engine.Scenes.ActiveIndex);
        Assert.NotNull(engine.FindIncludingInactive(landmark));
        // The consent and splash components must be found together in scene 0 and not as a pair in
        // another scene.
        Assert.Equal(index == 0, engine.FindComponent<UserConsent>() != null && engine.FindComponent<SplashScreen>() != null);
        Assert.Equal(index == 4, engine.FindComponent<LoadingScene>() != null);
    }

    [Theory]
    [InlineData(GameScenes.MainMenu, "Play", GameScenes.BusSelection)]
    [InlineData(GameScenes.BusSelection, "Next", GameScenes.LevelSelect)]
    [InlineData(GameScenes.BusSelection, "Back", GameScenes.MainMenu)]
    [InlineData(GameScenes.LevelSelect, "Next", GameScenes.Loading)]
    [InlineData(GameScenes.LevelSelect, "Back", GameScenes.BusSelection)]
    public void MenuScreensMoveAlongTheSceneOrder(int scene, string button, int expected)
    {
        var engine = NewEngine();
        engine.Scenes.LoadNow(scene);
        engine.Step(Dt);

        Assert.True(Button(engine, button).Press());
        // Still the old scene: the press must not swap scenes under the running frame.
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
        Button(engine, "Close").Press();
        Button(engine, "Exit").Press();
        // Exit only opens the question; the quit request comes from the Yes button.
        Assert.False(engine.QuitRequested);
        Button(engine, "Exit_Yes").Press();
        Assert.True(engine.QuitRequested);
    }

    [Fact]
    public void TheLoadingSceneLoadsTheNextSceneInTheBackgroundAndHandsOver()
    {
        // Global level 14 is split into current_level 4 and mode 10, and both must come through
        // the load unchanged, as checked at the end.
        LevelSelection.SetGlobal(14);
        var engine = NewEngine();
        engine.Scenes.LoadNow(GameScenes.Loading);
        var fill = engine.FindIncludingInactive("LoadingBarFill")!.GetComponent<UiImage>()!;

        // The bar follows the load: it never falls and has risen before the gameplay scene takes over.
        var fills = new List<float> { fill.FillAmount };
        int frames = 0;
        while (engine.Scenes.ActiveIndex == GameScenes.Loading)
        {
            // The limit of 60 frames turns a load that never finishes into a failure instead of an
            // endless loop.
            Assert.True(++frames < 60, "the loading scene never handed over");
            engine.Step(Dt);
            // Checked again after the step, because the frame that hands over has already dropped
            // the loading scene and its component.
            if (engine.Scenes.ActiveIndex == GameScenes.Loading)
            {
                Assert.Equal(GameScenes.Gameplay, engine.FindComponent<LoadingScene>()!.Load!.BuildIndex);
                fills.Add(fill.FillAmount);
            }
        }

        Assert.Equal(GameScenes.Gameplay, engine.Scenes.ActiveIndex);
        Assert.Equal(0f, fills[0]);
        // The starting value and at least two loading frames, so the bar is really seen during the
        // load.
        Assert.True(fills.Count >= 3, string.Join(", ", fills));
        for (int i = 1; i < fills.Count; i++)
        {
            Assert.True(fills[i] >= fills[i - 1], string.Join(", ", fills));
        }

        Assert.InRange(fills[^1], 0.2f, 1f);
        Assert.Equal(4, LevelSelection.current_level);
        Assert.Equal(10, LevelSelection.mode);
        // The loading screen has to be gone, not merely hidden, since the search includes inactive
        // objects.
        Assert.Null(engine.FindIncludingInactive("Loading"));
    }

    [Fact]
    public void TheWholeOrderRunsFromStartUpToGameplayKeepingTheChosenLevel()
    {
        var store = new MemoryIntStore();
        // Stored progress of 7, set before the engine starts, goes with the choice of level 7 made
        // on the level screen below.
        store.SetInt("LevelNumber", 7);
        var engine = NewEngine(store);
        engine.Scenes.LoadNow(GameScenes.Startup);
        engine.Step(Dt);
        Button(engine, "Agree").Press();
        // Six seconds leaves room for the five-second splash wait; the later moves follow a press
        // directly and get one second.
        StepUntilScene(engine, GameScenes.MainMenu, 6f);
        Button(engine, "Play").Press();
        StepUntilScene(engine, GameScenes.BusSelection, 1f);
        Button(engine, "Next").Press();
        StepUntilScene(engine, GameScenes.LevelSelect, 1f);
        engine.Step(Dt);
        engine.FindComponent<LevelSelection>()!.LevelSelect(7);
        Button(engine, "Next").Press();
        StepUntilScene(engine, GameScenes.Loading, 1f);
        StepUntilScene(engine, GameScenes.Gameplay, 1f);

        Assert.Equal(7, LevelSelection.GlobalLevel);
        AssertNoErrorsButUnfilledAds(engine);
    }
}
