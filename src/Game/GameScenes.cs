using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The build order of the six scenes. Every screen moves relative to these indexes.</summary>
public static class GameScenes
{
    public const int Startup = 0;
    public const int MainMenu = 1;
    public const int BusSelection = 2;
    public const int LevelSelect = 3;
    public const int Loading = 4;
    public const int Gameplay = 5;

    /// <summary>The six scenes; <paramref name="gameplay"/> sets how the gameplay scene is built.</summary>
    public static SceneRegistry CreateRegistry(GameplayOptions? gameplay = null) =>
        new SceneRegistry { BeforeEachBuild = BeforeEachBuild }
        .Add(Startup, "Startup", StartupSceneBuilder.Build)
        .Add(MainMenu, "MainMenu", MainMenuSceneBuilder.Build)
        .Add(BusSelection, "BusSelection", BusSelectionSceneBuilder.Build)
        .Add(LevelSelect, "LevelSelection", scene =>
        {
            LevelSelectionSceneBuilder.Build(scene);
            MapRecords.Build(scene);
        })
        .Add(Loading, "Loading", LoadingSceneBuilder.Build)
        .Add(Gameplay, "Gameplay", scene => BuildGameplay(scene, gameplay));

    // Every scene: the input table and its overlay, the stored settings and the captions.
    private static void BeforeEachBuild(Scene scene)
    {
        KeyOverlay.EnsureInput(scene);
        GameSettings.Apply(scene.Engine);
        Captions.Ensure(scene);
    }

    // The records wrap the gameplay scene: the best-run recorder first, so it takes each frame's input before the
    // autopilot adds its keys; the rest once the HUD it writes into exists.
    private static void BuildGameplay(Scene scene, GameplayOptions? gameplay)
    {
        bool autopilot = gameplay?.Autopilot ?? false;
        var recorder = BestRunRecorder.Build(scene, Records.Of(scene.Engine), autopilot);
        GameplaySceneBuilder.Build(scene, gameplay);
        var keeper = RecordsHud.Build(scene, recorder, gameplay?.WatchingBestRun ?? false);
        TripReportPage.Build(scene, keeper.trace, keeper.Best);
    }
}
