using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Chooses the gameplay camera's view and target: the follow camera, the dashboard view, fixed views around
/// the bus and the fixed station views of a stop. The vehicle camera controller does the motion.
/// </summary>
public class CameraControl : Component
{
    /// <summary>Distance and height of the follow camera, on the bus and on the dashboard view's "InnerView".</summary>
    public const float FollowDistance = 16f;
    public const float FollowHeight = 6f;

    /// <summary>Distance and height of the fixed views around the bus and at the stations.</summary>
    public const float FixedDistance = 9f;
    public const float FixedHeight = 3f;

    public VehicleCamera camera_view = null!;
    public SceneObject dashboard = null!;

    /// <summary>Follow target of each selectable bus, by the stored bus choice.</summary>
    public Transform[] buses = [];

    /// <summary>Fixed station views, in route order.</summary>
    public Transform[] parkings_points = new Transform[15];

    /// <summary>Index into <see cref="parkings_points"/> of each layout's first station.</summary>
    public int[] parking_start_points = new int[10];

    private int parking_camera_index;
    private Transform inner_view = null!;
    private SceneObject camera_angles = null!;
    private Transform[] bus_views = [];
    private int index = -1;
    private bool dashboard_view_on;

    internal int ParkingCameraIndex => parking_camera_index;

    internal bool DashboardViewOn => dashboard_view_on;

    internal int ViewIndex => index;

    internal IReadOnlyList<Transform> BusViews => bus_views;

    protected override void Start()
    {
        inner_view = Engine.Find("InnerView")!.Transform;
        camera_angles = Engine.FindWithTag("CameraView")!;
        bus_views = new Transform[camera_angles.ChildCount];
        for (int i = 0; i < bus_views.Length; i++)
        {
            bus_views[i] = camera_angles.GetChild(i).Transform;
        }

        BusCamera();
        parking_camera_index = parking_start_points[LevelSelection.current_level];
    }

    public void BusCamera()
    {
        if (dashboard_view_on)
        {
            DashboardView();
            return;
        }

        Aim(1, buses[PrefKeys.Read(Engine.Store, PrefKeys.Bus)], FollowDistance, FollowHeight, showDashboard: false);
        dashboard_view_on = false;
    }

    public void DashboardView()
    {
        Aim(1, inner_view, FollowDistance, FollowHeight, showDashboard: true);
        dashboard_view_on = true;
    }

    public void ParkingCamera()
    {
        if (parking_camera_index > 14)
        {
            parking_camera_index -= 15;
        }

        Aim(0, parkings_points[parking_camera_index], FixedDistance, FixedHeight, showDashboard: false);
        parking_camera_index++;
    }

    public void BusDifferentView()
    {
        index++;
        if (index == bus_views.Length)
        {
            index = 0;
        }

        Aim(0, bus_views[index], FixedDistance, FixedHeight, showDashboard: false);
        dashboard_view_on = false;
    }

    public void ParkingSkip() => parking_camera_index++;

    // Every view sets the controller's whole state in one order: mode, target, distance, height, overlay.
    private void Aim(int mode, Transform target, float distance, float height, bool showDashboard)
    {
        camera_view.ChangeMode(mode);
        camera_view.Target = target;
        camera_view.Distance = distance;
        camera_view.Height = height;
        dashboard.SetActive(showDashboard);
    }
}
