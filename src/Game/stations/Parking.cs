using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The trigger of a station's parking spot (child 0 of the spot; its tag is the station kind). A bus that
/// stays in it slowly enough is held, the open-doors button appears, the next spot goes live and this one is removed.
/// </summary>
public class Parking : Component
{
    /// <summary>The next spot of the route, inactive until this one is used; empty at the last spot.</summary>
    public SceneObject? next_parking;

    private bool check;
    private ILevelManager manager = null!;
    private PassengerHandling passenger_manager = null!;

    protected override void Start()
    {
        var events = Engine.Find("EventHandling")!;
        manager = events.GetComponent<ILevelManager>()!;
        passenger_manager = events.GetComponent<PassengerHandling>()!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Engine.Store.GetInt(PrefKeys.Tutorial) != 0)
        {
            return;
        }

        if (other.Tag == Tag)
        {
            manager.Instructions(1);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Name != Name || !(VehicleControls.move_speed > -8f && VehicleControls.move_speed < 8f) || check)
        {
            return;
        }

        VehicleControls.brake = true;
        check = true;
        VehicleControls.move_speed = 0f;
        manager.controlActiveDeactive(false, 0);
        if (next_parking != null)
        {
            next_parking.SetActive(true);
            if (next_parking.GetChild(0).CompareTag("Pick"))
            {
                passenger_manager.StationInfo(1);
            }
        }

        if (Object.CompareTag("Drop"))
        {
            passenger_manager.StationInfo(2);
        }
        else if (Object.CompareTag("Last_Drop"))
        {
            passenger_manager.StationInfo(3);
        }

        Engine.Destroy(Object.Parent!);
    }
}
