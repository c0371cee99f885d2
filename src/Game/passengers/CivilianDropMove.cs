using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>A leaving passenger: walks from the bus to its drop point.</summary>
public class CivilianDropMove : Component
{
    /// <summary>The drop point this passenger walks to.</summary>
    public SceneObject destination = null!;

    private Animator anim = null!;
    private NavAgent agent = null!;

    protected override void Start()
    {
        anim = GetComponent<Animator>()!;
        agent = GetComponent<NavAgent>()!;
        anim.SetFloat("speed", 0.15f);
    }

    protected override void Update() => agent.SetDestination(destination.Transform.Position);
}
