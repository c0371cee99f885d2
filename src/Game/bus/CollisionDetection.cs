using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// On each collider of the player's bus: turn zones raise and lower the turn flags (and are judged on the
/// way out), crash volumes crash the bus, crossing buses count as a red-light violation.
/// </summary>
public class CollisionDetection : Component
{
    private VehicleControls controls = null!;

    /// <summary>The turn-zone index of a tag: 0 "Forward_Left", 1 "Forward_Right", 2 "Back_Left", 3 "Back_Right"; -1 otherwise.</summary>
    internal static int TurnIndex(SceneObject zone) =>
        zone.CompareTag("Forward_Left") ? 0
        : zone.CompareTag("Forward_Right") ? 1
        : zone.CompareTag("Back_Left") ? 2
        : zone.CompareTag("Back_Right") ? 3
        : -1;

    protected override void Start()
    {
        controls = Engine.Find("EventHandling")!.GetComponent<VehicleControls>()!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Object.CompareTag("Player"))
        {
            return;
        }

        var o = other.Object;
        int turn = TurnIndex(o);
        if (turn >= 0)
        {
            controls.turnHandling(true, turn);
        }

        if (o.CompareTag("Finish"))
        {
            controls.CrashCheck();
            controls.Stop();
        }

        if (o.CompareTag("OtherBus"))
        {
            controls.NoteFailure(FailureCause.HitAnotherBus);
            controls.SignalCheck();
            controls.signalViolate();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Object.CompareTag("Player"))
        {
            return;
        }

        int turn = TurnIndex(other.Object);
        if (turn >= 0)
        {
            // Judged first, while the zone's flag is still raised.
            controls.Crash();
            controls.turnHandling(false, turn);
        }
    }
}
