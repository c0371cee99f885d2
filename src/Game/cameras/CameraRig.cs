using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The gameplay camera ("Main Camera") with its audio, the vehicle camera controller and the crash shake, and
/// the dashboard overlay of the seat view.
/// </summary>
public sealed class CameraRig
{
    /// <summary>Height of the dashboard strip along the bottom of the screen, in canvas units.</summary>
    public const float DashboardStrip = 130f;

    public required SceneObject Camera { get; init; }

    public required VehicleCamera Vehicle { get; init; }

    public static CameraRig Build(Scene scene)
    {
        var camObj = scene.Create("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.3f, FarClip = 1500f });
        camObj.AddComponent(new AudioSource { Loop = true });
        // The dashboard view's target rides on the bus: carried along with it, the seat view never lags out of place.
        var vehicleCam = camObj.AddComponent(new VehicleCamera { RideWithMount = true });
        var shake = camObj.AddComponent(new CameraShake { shakeDuration = 1.5f });
        shake.Enabled = false;
        return new CameraRig { Camera = camObj, Vehicle = vehicleCam };
    }

    /// <summary>
    /// The overlay under the HUD, hidden until the seat view: a strip along the bottom with the top of the wheel
    /// over it, the wheel's arc in the gap between the steering panel, the camera button and the door buttons.
    /// </summary>
    public static SceneObject BuildDashboard(Scene scene)
    {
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
        return dashboard;
    }

    /// <summary>
    /// Adds the view switching: the bus views, the dashboard, and fifteen station views (the level's own in route
    /// order, the rest parked over the first station).
    /// </summary>
    public CameraControl AddViews(Scene scene, SceneObject dashboard, Transform[] buses, Transform[] levelStationViews)
    {
        var stationViews = StationViews(scene, levelStationViews);
        return Camera.AddComponent(new CameraControl
        {
            camera_view = Vehicle,
            dashboard = dashboard,
            buses = buses,
            parkings_points = stationViews,
            parking_start_points = new int[Levels.Count],
        });
    }

    private static Transform[] StationViews(Scene scene, Transform[] own)
    {
        var views = new Transform[15];
        int count = Math.Min(own.Length, views.Length);
        for (int i = 0; i < count; i++)
        {
            views[i] = own[i];
        }

        if (count < views.Length)
        {
            var spare = scene.Create("SpareStationViews");
            for (int i = count; i < views.Length; i++)
            {
                var v = scene.Create("StationView" + i, spare);
                var anchor = count > 0 ? views[0] : null;
                v.Transform.SetPositionAndRotation(anchor?.Position ?? new Vector3(20f, 20f, -20f),
                    anchor?.Rotation ?? MathEx.Euler(30f, -45f, 0f));
                views[i] = v.Transform;
            }
        }

        return views;
    }
}
