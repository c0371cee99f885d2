using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The gameplay scene: "EventHandling" with the level's coordinators, the HUD ("Controls", "Dialogues"),
/// the gameplay camera, the five selectable buses and the ten level layouts (only the chosen one active).
/// </summary>
public static class GameplaySceneBuilder
{
    /// <summary>Budget for layouts that have no content yet.</summary>
    public const float DefaultTimeBudget = 300f;

    /// <summary>Height of the dashboard strip along the bottom of the screen, in canvas units.</summary>
    public const float DashboardStrip = 130f;

    public static void Build(Scene scene, GameplayOptions? options = null)
    {
        var engine = scene.Engine;
        int level = LevelSelection.current_level;
        var layout = Levels.Get(level);
        var trackLayout = Levels.TrackOf(level);

        // Levels: each layout under its own root; the level manager shows only the chosen one.
        var levelsRoot = scene.Create("Levels");
        var levels = new SceneObject[Levels.Count];
        BuiltLevel? built = null;
        TrackSpline? spline = null;
        for (int i = 0; i < Levels.Count; i++)
        {
            levels[i] = scene.Create("Level" + i, levelsRoot);
            var l = Levels.Get(i);
            if (l != null && i == level)
            {
                built = LevelBuilder.Build(scene, levels[i], l);
                spline = built.Spline;
            }

            levels[i].SetActive(i == level);
        }

        spline ??= trackLayout.BuildSpline();

        // The buses: all inactive; the vehicle manager activates the stored choice.
        var busesRoot = scene.Create("Buses");
        var buses = new SceneObject[BusFleet.Count];
        var follow = new Transform[BusFleet.Count];
        var positions = new float[Levels.Count];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Levels.TrackOf(i).StartPosition;
        }

        for (int i = 0; i < BusFleet.Count; i++)
        {
            var parts = BusFleet.Build(scene, busesRoot, i);
            buses[i] = parts.Root;
            follow[i] = parts.Root.Transform;
            parts.Root.AddComponent(
                new MotorController { Spline = spline, PositionMode = SplinePositionMode.Absolute, InitialPosition = positions[level] });
            foreach (var c in parts.PlayerColliders)
            {
                c.AddComponent(new CollisionDetection());
            }
        }

        scene.Create("VehicleManager").AddComponent(new VehicleManager { buses = buses, positions = positions });

        // The camera, its view switching and the overlay of the dashboard view.
        var camObj = scene.Create("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.3f, FarClip = 1500f });
        camObj.AddComponent(new AudioSource { Loop = true });
        // The dashboard view's target rides on the bus: carried along with it, the seat view never lags out of place.
        var vehicleCam = camObj.AddComponent(new VehicleCamera { RideWithMount = true });
        var shake = camObj.AddComponent(new CameraShake { shakeDuration = 1.5f });
        shake.Enabled = false;
        WeatherBuilder.Build(scene, camObj.Transform);

        // The overlay sits under the HUD: a strip along the bottom with the top of the wheel over it, the
        // wheel's arc in the gap between the steering panel, the camera button and the door buttons.
        var overlay = scene.Create("CameraOverlay");
        overlay.AddComponent(new Canvas { SortOrder = -1 });
        var dashboard = scene.Create("Dashboard", overlay);
        var wheel = scene.Create("SteeringWheel", dashboard);
        wheel.AddComponent(
            new UiImage { Sprite = new Sprite("wheel", SpriteShape.Ring), Color = new Color(24, 24, 28), RaycastTarget = false })
            .Place(new Vector2(0.47f, 1f), new Vector2(0f, -20f), new Vector2(360f, 360f), new Vector2(0.5f, 0.5f));
        var strip = scene.Create("DashboardPanel", dashboard);
        strip.AddComponent(
            new UiImage { Sprite = new Sprite("dashboard", SpriteShape.Rect), Color = new Color(34, 36, 44), RaycastTarget = false })
            .Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1280f, DashboardStrip), new Vector2(0.5f, 1f));
        var rim = scene.Create("DashboardEdge", dashboard);
        rim.AddComponent(
            new UiImage { Sprite = new Sprite("dashboardEdge", SpriteShape.Rect), Color = new Color(70, 74, 88), RaycastTarget = false })
            .Place(new Vector2(0.5f, 1f), new Vector2(0f, -DashboardStrip), new Vector2(1280f, 4f), new Vector2(0.5f, 0.5f));
        dashboard.SetActive(false);

        var stationViews = StationViews(scene, built);
        var cameraControl = camObj.AddComponent(new CameraControl
        {
            camera_view = vehicleCam,
            dashboard = dashboard,
            buses = follow,
            parkings_points = stationViews,
            parking_start_points = new int[Levels.Count],
        });

        // Turn guidance: its own canvas and an object that is never hidden, so the blink never stalls.
        var guidance = scene.Create("TurnGuidance");
        guidance.AddComponent(new Canvas { SortOrder = 5 });
        var left = GuidanceImage(scene, guidance, "TurnLeft", "<", new Vector2(-190f, 0f));
        var right = GuidanceImage(scene, guidance, "TurnRight", ">", new Vector2(190f, 0f));
        var slow = scene.Create("SlowDownWarning", guidance);
        slow.AddComponent(new UiText { Text = "SLOW DOWN", FontSize = 34f, Color = new Color(255, 220, 60) })
            .Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(360f, 50f));
        left.SetActive(false);
        right.SetActive(false);
        slow.SetActive(false);
        var turnSymbol = guidance.AddComponent(new TurnSymbol { turn_images = [left, right], slow_down_warning = slow });

        // The coordinators.
        var events = scene.Create("EventHandling");
        var manager = events.AddComponent(new GameManager { levels = levels });
        var sound = GameplaySound.Build(events);
        var passengers = new PassengerHandling();
        var controls = events.AddComponent(new VehicleControls
        {
            manager = manager,
            passenger_manager = passengers,
            camera_view = cameraControl,
            sound_manager = sound,
            clips = [GameplayClips.Engine, GameplayClips.Door],
            main_camera = camObj,
            turn_symbol = turnSymbol,
        });
        var clock = events.AddComponent(new TimeSystem { time = layout?.TimeBudget ?? DefaultTimeBudget });
        events.AddComponent(passengers);
        var widgets = GameplayHud.Build(scene, manager, controls, clock);
        widgets.HornButton.OnClick = sound.HornSound;
        if (layout != null && built != null)
        {
            StopAssist.Build(scene, layout, built);
        }

        var pause = widgets.Controls.FindChild("HudCommon/Pause")!.GetComponent<UiButton>()!;
        var gearHint = KeyLabels.Add(widgets, pause);
        RecordsHud.Build(scene, manager, clock, layout, options?.Autopilot ?? false);
        var autopilot = Autopilot.Build(scene, widgets, turnSymbol, built, layout, options?.Autopilot ?? false);
        scene.Create("KeyboardControls").AddComponent(
            new KeyboardControls { widgets = widgets, gear_hint = gearHint, autopilot = autopilot });
    }

    /// <summary>The fifteen station views: the level's own in route order, the rest parked over the first station.</summary>
    private static Transform[] StationViews(Scene scene, BuiltLevel? built)
    {
        var views = new Transform[15];
        int own = built == null ? 0 : Math.Min(built.StationViews.Length, views.Length);
        for (int i = 0; i < own; i++)
        {
            views[i] = built!.StationViews[i];
        }

        if (own < views.Length)
        {
            var spare = scene.Create("SpareStationViews");
            for (int i = own; i < views.Length; i++)
            {
                var v = scene.Create("StationView" + i, spare);
                var anchor = own > 0 ? views[0] : null;
                v.Transform.SetPositionAndRotation(anchor?.Position ?? new Vector3(20f, 20f, -20f),
                    anchor?.Rotation ?? MathEx.Euler(30f, -45f, 0f));
                views[i] = v.Transform;
            }
        }

        return views;
    }

    private static SceneObject GuidanceImage(Scene scene, SceneObject canvas, string name, string glyph, Vector2 offset)
    {
        var o = scene.Create(name, canvas);
        o.AddComponent(new UiImage
        {
            Sprite = new Sprite(name, SpriteShape.Circle, glyph),
            Color = new Color(40, 190, 90, 230),
            RaycastTarget = false
        })
            .Place(new Vector2(0.5f, 0.42f), offset, new Vector2(120f, 120f), new Vector2(0.5f, 0.5f));
        return o;
    }
}
