using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The gameplay scene: the ten level layouts (only the chosen one active), the five selectable buses, the
/// gameplay camera, "EventHandling" with the level's coordinators and the HUD ("Controls", "Dialogues").
/// Each part builds itself and hands back what the others need; the order is the order objects are made in.
/// </summary>
public static class GameplaySceneBuilder
{
    public static void Build(Scene scene, GameplayOptions? options = null)
    {
        int level = LevelSelection.current_level;
        var layout = Levels.Get(level);

        var levels = GameplayLevels.Build(scene, level);
        var buses = BusLineup.Build(scene, levels.Built.Spline, level);
        var rig = CameraRig.Build(scene);
        WeatherBuilder.Build(scene, rig.Camera.Transform);
        var dashboard = CameraRig.BuildDashboard(scene);
        var views = rig.AddViews(scene, dashboard, buses.Follow, levels.Built.StationViews);
        var turnSymbol = TurnGuidance.Build(scene);
        var coordinators = GameplayCoordinators.Build(scene, layout, levels.Roots, rig, views, turnSymbol);

        var widgets = GameplayHud.Build(scene, coordinators.Manager, coordinators.Controls, coordinators.Clock);
        widgets.HornButton.OnClick = coordinators.Sound.HornSound;
        StopAssist.Build(scene, layout, levels.Built);
        SignalAhead.Build(scene, levels.Built);
        var gearHint = KeyLabels.Add(widgets, widgets.Pause);
        var autopilot = Autopilot.Build(scene, widgets, turnSymbol, levels.Built, layout, options?.Autopilot ?? false);
        coordinators.Manager.ResultPanelShown += autopilot.HideBadge;
        scene.Create("KeyboardControls").AddComponent(new KeyboardControls
        {
            widgets = widgets,
            gear_hint = gearHint,
            autopilot = autopilot,
            Dispatch = coordinators.Manager.ControlsHandling,
        });
    }
}
