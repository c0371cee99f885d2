using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Coordinates the passengers of a stop: the seated groups in the bus, the waiting groups at pick-up stations
/// and the leaving groups at drop-off stations; completes the level when the doors close at the last station.
/// </summary>
public class PassengerHandling : Component
{
    private ILevelManager manager = null!;
    private SceneObject bus_passenger = null!;
    private SceneObject pick_passenger = null!;
    private SceneObject drop_passenger = null!;
    private int bus_passenger_index;
    private int drop_passenger_index;
    private bool pick;
    private bool drop;
    private bool last_drop;

    internal int BusPassengerIndex => bus_passenger_index;

    internal int DropPassengerIndex => drop_passenger_index;

    internal bool Pick => pick;

    internal bool Drop => drop;

    internal bool LastDrop => last_drop;

    protected override void Start()
    {
        manager = Engine.Find("EventHandling")!.GetComponent<ILevelManager>()!;
        bus_passenger = Engine.FindWithTag("BusPassenger")!;
        pick_passenger = Engine.FindWithTag("PickPassenger")!;
        drop_passenger = Engine.FindWithTag("DropPassenger")!;
        bus_passenger_index = 0;
        drop_passenger_index = 0;
    }

    /// <summary>1: the next station is a pick-up station; 2: this one is a drop-off; 3: this one is the last.</summary>
    public void StationInfo(int next)
    {
        switch (next)
        {
            case 1:
                pick = true;
                break;
            case 2:
                drop = true;
                break;
            case 3:
                last_drop = true;
                break;
        }
    }

    /// <summary>Doors open: a seated group (or, at the last station, all of them) gets up and a leaving group appears.</summary>
    public void DropSetting()
    {
        if (drop)
        {
            // A drop-off before anyone has boarded has no seated group to hide.
            if (bus_passenger_index > 0)
            {
                bus_passenger_index--;
                bus_passenger.GetChild(bus_passenger_index).SetActive(false);
            }
        }
        else if (last_drop)
        {
            bus_passenger.SetActive(false);
        }

        if (drop || last_drop)
        {
            drop_passenger.GetChild(drop_passenger_index).SetActive(true);
            drop = false;
            drop_passenger_index++;
        }
    }

    public void CheckLastStation()
    {
        if (last_drop)
        {
            last_drop = false;
            manager.ActivePanel(1);
        }
    }

    public void PickPassenger()
    {
        if (pick)
        {
            pick_passenger.GetChild(1).SetActive(true);
            pick = false;
        }
    }

    public void BusPassengerActive()
    {
        // A crowd bigger than the bus's seated groups can show: every group is shown already.
        if (bus_passenger_index >= bus_passenger.ChildCount)
        {
            return;
        }

        bus_passenger.GetChild(bus_passenger_index).SetActive(true);
        bus_passenger_index++;
    }
}
