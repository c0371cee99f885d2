using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// On a path object: its waypoints in both driving orders, gathered once when the scene is created, so the many
/// cars of a path share them and a car starting late in the level allocates nothing.
/// </summary>
public class TrafficPath : Component
{
    private SceneObject[]? forward;
    private SceneObject[]? reverse;

    /// <summary>The waypoints (the children) in child order, or in reverse child order.</summary>
    public SceneObject[] Order(bool pathForward)
    {
        if (forward == null || forward.Length != Object.ChildCount)
        {
            Gather();
        }

        return pathForward ? forward! : reverse!;
    }

    protected override void Awake() => Gather();

    private void Gather()
    {
        int n = Object.ChildCount;
        forward = new SceneObject[n];
        reverse = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            forward[i] = Object.GetChild(i);
            reverse[i] = Object.GetChild(n - 1 - i);
        }
    }
}
