/*
 * Walks the whole game across its scenes, from the consent question through menus and one driven
 * level back to the level map, and from gameplay back into the menus. Buttons are pressed by name
 * and StepUntilScene waits for the scene each one leads to. One more step then lets the new scene
 * run before its objects are used. The store is shared by all scenes of a test and carries the
 * progress between them.
 */
using QORA;
using Trestlan.Platform;
using static Trestlan.Game.Tests.StartupTestKit;

namespace Trestlan.Game.Tests;

[Collection("LevelSelection statics")]
public sealed class MenuFlowTests : IDisposable
{
    /// <summary>
    /// The level, the mode and the supervisor are static and outlive the engine, so they are put
    /// back here for the other test classes in this collection.
    /// </summary>
    public void Dispose()
    {
        ANRSupervisor.stop();
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
    }

    private static void Press(Engine engine, string name) =>
        Assert.True(Button(engine, name).Press(), $"'{name}' did not take the press.");

    [Fact]
    public void AFirstStartReachesLevelOneByButtonsAlonePlaysItAndComesBackToAMapWithLevelTwoOpen()
    {
        // Clears what earlier tests left in the static service state, so that this really is a
        // first start.
        ServiceStatics.ResetAll();
        var store = new MemoryIntStore();
        var engine = NewEngine(store);
        engine.Scenes.LoadNow(GameScenes.Startup);
        engine.Step(Dt);

        Press(engine, "Agree");
        StepUntilScene(engine, GameScenes.MainMenu, 6f);
        engine.Step(Dt);

        // A first start opens on the help pages over the menu.
        Assert.NotNull(engine.Find("HelpPanel"));
        Press(engine, "PageNext");
        Press(engine, "Close");
        Assert.Null(engine.Find("HelpPanel"));
        Press(engine, "Play");
        StepUntilScene(engine, GameScenes.BusSelection, 1f);
        engine.Step(Dt);
        Press(engine, "NextBus");
        // With an empty store the second bus is locked, so Next is inert until the first bus is
        // shown again.
        Assert.False(Button(engine, "Next").Interactable);
        Press(engine, "PreviousBus");
        Press(engine, "Next");
        StepUntilScene(engine, GameScenes.LevelSelect, 1f);
        engine.Step(Dt);
        Assert.Equal("LEVEL : 1", engine.Find("LevelNo")!.GetComponent<UiText>()!.Text);
        Press(engine, "Next");
        StepUntilScene(engine, GameScenes.Loading, 1f);
        StepUntilScene(engine, GameScenes.Gameplay, 1f);
        // Levels count from 0 inside the game: GlobalLevel 0 is the one the map calls "LEVEL : 1".
        Assert.Equal(0, LevelSelection.GlobalLevel);
        Assert.Equal(0, store.GetInt("Bus"));

        // The harness joins the engine and store already running, so the drive's result lands in
        // the same store the map reads afterwards.
        var h = GameplayHarness.Attach(engine, store);
        h.Step();
        var drive = new GameplayAutopilot(h).Drive();
        Assert.Contains(GameManager.CompletePanel, drive.Panels);
        // Finishing level 0 raises the stored number to 1, which is the index of the newly opened
        // level.
        Assert.Equal(1, store.GetInt("LevelNumber"));

        h.Press(GameManager.CompletePanel, "Next");
        StepUntilScene(engine, GameScenes.LevelSelect, 1f);
        engine.Step(Dt);
        var map = engine.Find("map")!;
        // The map's children stand in level order, so the first three show each state once:
        // played, active and locked.
        Assert.Equal(LevelSelectionSceneBuilder.PlayedDay, map.GetChild(0).GetComponent<MeshRenderer>()!.Color);
        Assert.Equal(LevelSelectionSceneBuilder.Active, map.GetChild(1).GetComponent<MeshRenderer>()!.Color);
        Assert.True(map.GetChild(1).GetChild(0).ActiveSelf);
        Assert.Equal(LevelSelectionSceneBuilder.Locked, map.GetChild(2).GetComponent<MeshRenderer>()!.Color);
        Assert.Equal("LEVEL : 2", engine.Find("LevelNo")!.GetComponent<UiText>()!.Text);
        Assert.Equal(1, LevelSelection.GlobalLevel);
        AssertNoErrorsButUnfilledAds(engine);
    }

    [Fact]
    public void TheGameplayButtonsLeadBackIntoTheMenusAtTheirPlaces()
    {
        var store = new MemoryIntStore();
        // Any progress will do; it is what keeps the help pages from opening on the menu at the
        // end.
        store.SetInt("LevelNumber", 3);
        var engine = NewEngine(store);
        (string Button, int Scene)[] moves = [("SelectBus", GameScenes.BusSelection), ("MainMenu", GameScenes.MainMenu)];
        // MainMenu must come last, as the checks after the loop look at the menu it leads to.
        foreach (var (button, scene) in moves)
        {
            engine.Scenes.LoadNow(GameScenes.Gameplay);
            engine.Step(Dt);
            // Passes the button's name straight to the handler, so no panel has to be open first.
            engine.FindComponent<GameManager>()!.ControlsHandling(button);
            StepUntilScene(engine, scene, 1f);
            engine.Step(Dt);
        }

        // Back at the menu with progress: no help pages on entry.
        Assert.Null(engine.Find("HelpPanel"));
        Assert.NotNull(engine.Find("Play"));
    }
}
