/*
 * Build puts the manager, sound, controls, clock and passenger handling on one scene object and
 * returns all but the last for the HUD and other callers to use. While the level runs, the
 * controls raise BusReport values, and Hear turns each handled one into calls on the manager or
 * the sound, so the controls hold no reference to either here.
 */
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>"EventHandling" and the level's coordinators on it, the bus's reports wired to the manager and the sound.</summary>
public sealed class GameplayCoordinators
{
    public required GameManager Manager { get; init; }

    public required SoundManager Sound { get; init; }

    public required VehicleControls Controls { get; init; }

    public required TimeSystem Clock { get; init; }

    public static GameplayCoordinators Build(Scene scene, LevelLayout layout, SceneObject[] levels, CameraRig rig,
        CameraControl views, TurnSymbol turnSymbol)
    {
        var events = scene.Create("EventHandling");
        var manager = events.AddComponent(new GameManager { levels = levels });
        var sound = GameplaySound.Build(events);
        // Made ahead of the controls because their initializer takes it; the same instance is
        // attached below, so both must stay one object.
        var passengers = new PassengerHandling();
        var controls = events.AddComponent(new VehicleControls
        {
            passenger_manager = passengers,
            camera_view = views,
            clips = [GameplayClips.Engine, GameplayClips.Door],
            main_camera = rig.Camera,
            turn_symbol = turnSymbol,
        });
        controls.Reported += report => Hear(report, manager, sound);
        // The time is set here because GameplayHud formats clock.time into its first clock text
        // when it builds.
        var clock = events.AddComponent(new TimeSystem { time = layout.TimeBudget });
        events.AddComponent(passengers);
        return new GameplayCoordinators { Manager = manager, Sound = sound, Controls = controls, Clock = clock };
    }

    // What each report of the bus asks of the level manager and the sound, in the order the bus asked it.
    private static void Hear(BusReport report, GameManager manager, SoundManager sound)
    {
        // A report without a case is ignored silently, so a new BusReport value needs its own case
        // to have any effect.
        switch (report)
        {
            case BusReport.ControlsOff:
                manager.controlActiveDeactive(false, -1);
                break;
            case BusReport.ControlsOn:
                manager.controlActiveDeactive(true, -1);
                break;
            case BusReport.StationDue:
                sound.StationSound();
                break;
            case BusReport.StationSkipped:
                sound.SkipStation();
                break;
            case BusReport.CrashSound:
                sound.PlaySound(3);
                break;
            // Panel 2 is the HUD's level-failed panel, and the condition matches its reason
            // children: 0 the crash text, 1 the red-light text.
            case BusReport.FailedByCrash:
                manager.ActiveLevelFailCondition(0);
                manager.ActivePanel(2);
                break;
            case BusReport.FailedByRedLight:
                manager.ActiveLevelFailCondition(1);
                manager.ActivePanel(2);
                break;
        }
    }
}
