using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>A drop point: leaving passengers stop and turn here, and the first arrival ends the stop.</summary>
public class DropPassenger : Component
{
    private int count;
    private ILevelManager manager = null!;

    internal int Count => count;

    protected override void Start() => manager = Engine.Find("EventHandling")!.GetComponent<ILevelManager>()!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "Passenger")
        {
            other.Object.GetComponent<Animator>()!.SetFloat("speed", 0f);

            // The agent would otherwise walk on to the point's centre and turn back to its walking direction.
            if (other.Object.GetComponent<NavAgent>() is { } agent)
            {
                agent.IsStopped = true;
            }

            other.Object.Transform.LocalRotation = Transform.LocalRotation;
            count++;
        }

        if (count == 1)
        {
            manager.controlActiveDeactive(false, 1);
        }
    }
}
