using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// A car's forward sensor (a child named "Trigger" with a trigger volume): another "Traffic" collider coming in
/// stops the car, any "Traffic" collider going out starts it again at speed 10. It keeps no count.
/// Cars that stop each other in a ring (two at a crossing, or more round a block) would wait for ever, so a car
/// still stopped after <see cref="YieldAfter"/> seconds looks along who stops whom: if that leads back to itself
/// and it is first in the ring, it drives on past the car in front of it. First is the car whose blocker stands
/// furthest off its line of travel (it is furthest into the crossing, the others are in its way least), and among
/// equals the oldest car, so the outcome is the same every run.
/// </summary>
public class TrafficStop : Component
{
    public const string TrafficTag = "Traffic";
    public const string SensorName = "Trigger";
    public const float ReleaseSpeed = 10f;

    /// <summary>Seconds a stopped car waits before it checks for a ring of cars stopping each other.</summary>
    public const float YieldAfter = 1.5f;

    // Longer chains than this are queues, not rings this car belongs to.
    private const int MaxChain = 32;

    private NavAgent agent = null!;
    private TrafficAI? car;
    private Collider? blocker;
    private SceneObject? passing;
    private Action check = null!;
    private bool armed;

    /// <summary>The car this sensor belongs to.</summary>
    public SceneObject Car => Object.Parent!;

    /// <summary>True while the sensor holds its car.</summary>
    public bool Holding => blocker != null && agent.Speed == 0f;

    /// <summary>The car the sensor stopped for last, while it holds its own.</summary>
    public SceneObject? HeldBy => Holding ? CarOf(blocker!) : null;

    // Found when it starts, which is before its first trigger pass, so the car's parts may be added in any order.
    protected override void Start()
    {
        var parent = Object.Parent!;
        agent = parent.GetComponent<NavAgent>()!;
        car = parent.GetComponent<TrafficAI>();
        if (car != null)
        {
            car.Sensor = this;
        }

        check = CheckRing;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != TrafficTag)
        {
            return;
        }

        // The car we are driving past after a ring was broken: its second collider must not stop us again.
        if (passing != null && CarOf(other) == passing)
        {
            return;
        }

        agent.Speed = 0f;
        blocker = other;
        Arm();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != TrafficTag)
        {
            return;
        }

        agent.Speed = ReleaseSpeed;
        if (passing != null && CarOf(other) == passing)
        {
            passing = null;
        }

        blocker = null;
        if (armed)
        {
            CancelInvoke();
            armed = false;
        }
    }

    /// <summary>The car's path following came back on: a car stopped while it rested checks again from now.</summary>
    internal void CarResumed()
    {
        if (Holding)
        {
            Arm();
        }
    }

    private void Arm()
    {
        if (!armed)
        {
            armed = true;
            Invoke(check, YieldAfter);
        }
    }

    private void CheckRing()
    {
        armed = false;
        if (!Holding)
        {
            return;
        }

        // A resting car (outside every zone) checks again once it is switched back on.
        if (car != null && !car.Enabled)
        {
            return;
        }

        var next = Next(this);
        for (int hop = 0; hop < MaxChain && next != null && next != this; hop++)
        {
            next = Next(next);
        }

        if (next == this && IsFirstInRing())
        {
            passing = CarOf(blocker!);
            blocker = null;
            agent.Speed = ReleaseSpeed;
            return;
        }

        Arm();
    }

    private bool IsFirstInRing()
    {
        long mine = Rank();
        for (var s = Next(this); s != null && s != this; s = Next(s))
        {
            if (s.Rank() < mine)
            {
                return false;
            }
        }

        return true;
    }

    // Lower goes first: the blocker furthest off this car's line (in hundredths, up to 100 units), then the older car.
    private long Rank()
    {
        var me = Car.Transform;
        var offset = CarOf(blocker!).Transform.Position - me.Position;
        var ahead = me.Forward;
        float aside = MathF.Min(MathF.Abs(ahead.Z * offset.X - ahead.X * offset.Z), 100f);
        return ((long)MathF.Round((100f - aside) * 100f) << 32) | (uint)Car.Id;
    }

    private static TrafficStop? Next(TrafficStop s) => s.Holding ? CarOf(s.blocker!).GetComponent<TrafficAI>()?.Sensor : null;

    private static SceneObject CarOf(Collider c) => c.Name == SensorName && c.Object.Parent != null ? c.Object.Parent : c.Object;
}
