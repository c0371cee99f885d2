using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// On a traffic car: drives its navigation agent round the waypoints of <see cref="path"/> (the path object's
/// children), in child order or in reverse, starting towards the waypoint after the nearest one.
/// </summary>
public class TrafficAI : Component
{
    /// <summary>A waypoint counts as reached this close.</summary>
    public const float ReachDistance = 3f;

    /// <summary>How often a car switched off looks whether it has come to rest, to take its sensor out of the trigger pass.</summary>
    public const float RestCheck = 1f;

    private NavAgent agent = null!;

    /// <summary>The path object; its children are the waypoints in driving order.</summary>
    public SceneObject path = null!;

    /// <summary>True: the waypoints in child order; false: in reverse child order.</summary>
    public bool path_forward = true;

    private SceneObject[] targets = [];

    /// <summary>Index in the driving order of the waypoint being driven to; set when the component starts.</summary>
    public int index;

    private float distance;
    private float min = 9999f;
    private int minimmum_distance_point;
    private Action? rest;

    /// <summary>The car's forward sensor, which registers itself here.</summary>
    internal TrafficStop? Sensor { get; set; }

    /// <summary>The waypoints in the order this car drives them (empty until it starts).</summary>
    internal IReadOnlyList<SceneObject> Targets => targets;

    protected override void Awake() => rest = Rest;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>()!;
        int n = path.ChildCount;
        if (path.GetComponent<TrafficPath>() is { } shared)
        {
            targets = shared.Order(path_forward);
        }
        else
        {
            targets = new SceneObject[n];
            for (int i = 0; i < n; i++)
            {
                targets[i] = path.GetChild(path_forward ? i : n - 1 - i);
            }
        }

        var at = agent.Transform.Position;
        for (int i = 0; i < n; i++)
        {
            distance = Vector3.Distance(at, targets[i].Transform.Position);
            if (min > distance)
            {
                min = distance;
                minimmum_distance_point = i;
            }
        }

        index = minimmum_distance_point + 1;
        if (index == n)
        {
            index = 0;
        }
    }

    protected override void OnEnable()
    {
        CancelInvoke();
        if (Sensor?.GetComponent<Collider>() is { Enabled: false } volume)
        {
            volume.Enabled = true;
        }

        Sensor?.CarResumed();
    }

    // Out of its zone the car still drives to its last waypoint; once it stands there its sensor has nothing left
    // to do, and a resting car should cost the trigger pass no more than its body.
    protected override void OnDisable()
    {
        if (Sensor != null && !IsDestroyed)
        {
            Invoke(rest!, RestCheck);
        }
    }

    private void Rest()
    {
        if (Enabled || Sensor == null)
        {
            return;
        }

        if (GetComponent<NavAgent>() is { Enabled: true })
        {
            Invoke(rest!, RestCheck);
            return;
        }

        // A held car keeps its sensor: switching it off would end its contact with the car in front, which is
        // not that car leaving, and the held car would start again into it.
        if (!Sensor.Holding && Sensor.GetComponent<Collider>() is { } volume)
        {
            volume.Enabled = false;
        }
    }

    protected override void Update()
    {
        distance = Vector3.Distance(agent.Transform.Position, targets[index].Transform.Position);
        if (distance < ReachDistance)
        {
            index++;
        }

        if (index == targets.Length)
        {
            index = 0;
        }

        agent.SetDestination(targets[index].Transform.Position);
    }
}
