using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Activates the bus the player chose and sets where on the track it starts in this level.</summary>
public class VehicleManager : Component
{
    /// <summary>The selectable buses by saved choice; all inactive in the scene.</summary>
    public SceneObject[] buses = [];

    /// <summary>Start position on the track per layout, in the spline controller's position units.</summary>
    public float[] positions = new float[10];

    private int bus_index;

    internal int BusIndex => bus_index;

    protected override void Awake()
    {
        bus_index = PrefKeys.Read(Engine.Store, PrefKeys.Bus);
        buses[bus_index].SetActive(true);
    }

    protected override void Start()
    {
        var bus = buses[bus_index];
        bus.SetActive(true);
        var motor = bus.GetComponent<MotorController>()!;
        motor.InitialPosition = positions[LevelSelection.current_level];

        // Components start in no fixed order: if the controller has placed the bus already, place it again.
        motor.Restart();
    }
}
