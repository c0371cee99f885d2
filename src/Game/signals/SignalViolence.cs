using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>On a pole's stop-line trigger: the player's bus entering it while it stands at the stop line runs the red light.</summary>
public class SignalViolence : Component
{
    private VehicleControls manager = null!;

    protected override void Start()
    {
        manager = Engine.Find("EventHandling")!.GetComponent<VehicleControls>()!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player"))
        {
            manager.SignalCheck();
            manager.signalViolate();
        }
    }
}
