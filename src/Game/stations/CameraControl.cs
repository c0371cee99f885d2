using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Chooses the gameplay camera's view and target: the follow camera, the dashboard view, fixed views around
/// the bus and the fixed station views of a stop. The vehicle camera controller does the motion.
/// </summary>
public class CameraControl : Component
{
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

        camera_view.ChangeMode(1);
        camera_view.Target = buses[Engine.Store.GetInt("Bus")];
        camera_view.Distance = 16f;
        camera_view.Height = 6f;
        dashboard.SetActive(false);
        dashboard_view_on = false;
    }

    public void DashboardView()
    {
        camera_view.ChangeMode(1);
        camera_view.Target = inner_view;
        camera_view.Distance = 16f;
        camera_view.Height = 6f;
        dashboard.SetActive(true);
        dashboard_view_on = true;
    }

    public void ParkingCamera()
    {
        camera_view.ChangeMode(0);
        if (parking_camera_index > 14)
        {
            parking_camera_index -= 15;
        }

        camera_view.Target = parkings_points[parking_camera_index];
        parking_camera_index++;
        camera_view.Distance = 9f;
        camera_view.Height = 3f;
        dashboard.SetActive(false);
    }

    public void BusDifferentView()
    {
        camera_view.ChangeMode(0);
        index++;
        if (index == bus_views.Length)
        {
            index = 0;
        }

        camera_view.Target = bus_views[index];
        camera_view.Distance = 9f;
        camera_view.Height = 3f;
        dashboard.SetActive(false);
        dashboard_view_on = false;
    }

    public void ParkingSkip() => parking_camera_index++;
}
