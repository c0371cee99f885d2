using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>On a traffic car: turns its wheels while the agent has a speed. Ten degrees a frame, whatever the frame time.</summary>
public class TyresMove : Component
{
    /// <summary>The wheels, each turned about its own x axis (the axle).</summary>
    public SceneObject[] tyres = [];

    private NavAgent agent = null!;

    protected override void Start() => agent = GetComponent<NavAgent>()!;

    protected override void Update()
    {
        if (agent.Speed == 0f)
        {
            return;
        }

        for (int i = 0; i < tyres.Length; i++)
        {
            tyres[i].Transform.Rotate(System.Numerics.Vector3.UnitX, 10f, Space.Self);
        }
    }
}
