using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>A waiting passenger: walks to its bus door once the doors open.</summary>
public class CivilianMove : Component
{
    /// <summary>Overwritten at start with the door marker ("Door1", or "Door2" for the second door).</summary>
    public SceneObject? destination;

    /// <summary>Walk to the second door.</summary>
    public bool is_second_door;

    private Animator anim = null!;
    private NavAgent agent = null!;
    private bool check;

    protected override void Start()
    {
        anim = GetComponent<Animator>()!;
        agent = GetComponent<NavAgent>()!;
        destination = Engine.FindWithTag(is_second_door ? "Door2" : "Door1");
        anim.SetFloat("speed", 0f);
        VehicleControls.civilian_move = false;
    }

    protected override void Update()
    {
        if (VehicleControls.civilian_move)
        {
            // The door moves with the bus, so aim at where it is now.
            agent.SetDestination(destination!.Transform.Position);
        }

        if (!check && VehicleControls.civilian_move)
        {
            anim.SetFloat("speed", 0.15f);
            check = true;
        }
    }
}
