using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>A boarding trigger at a bus door: waiting passengers vanish into the bus here.</summary>
public class PickPassenger : Component
{
    /// <summary>Passengers boarded at the current station, over every door.</summary>
    public static int count;

    private ILevelManager manager = null!;
    private PassengerHandling passenger_manager = null!;

    protected override void Start()
    {
        var events = Engine.Find("EventHandling")!;
        manager = events.GetComponent<ILevelManager>()!;
        passenger_manager = events.GetComponent<PassengerHandling>()!;
        count = 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "Passenger")
        {
            Engine.Destroy(other.Object);
            count++;
        }

        if (count == 1)
        {
            passenger_manager.BusPassengerActive();
        }

        if (count == 10)
        {
            manager.controlActiveDeactive(false, 1);
            count = 0;
        }
    }
}
