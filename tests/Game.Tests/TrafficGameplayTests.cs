/*
 * Steps a started GameplayHarness and checks how layout zero's traffic behaves around the bus. Two
 * tests leave the bus's own zone in place and compare which cars are enabled near it and far from
 * it, at the start and after the bus is moved along its route. The other two call Everywhere
 * first, so that all cars drive, and then measure allocation and progress along the waypoints.
 * Zones switch cars as the scene runs, so a test has to step before it reads Enabled.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class TrafficGameplayTests
{
    private static List<TrafficAI> Cars(GameplayHarness rig)
    {
        var cars = new List<TrafficAI>();
        rig.Engine.FindComponents(cars, includeInactive: true);
        return cars;
    }

    /// <summary>
    /// A zone over the whole city instead of the one riding with the bus, so every car of the layout drives.
    /// (Out of one zone is out: a car leaving the bus's zone would rest even inside another.)
    /// </summary>
    private static void Everywhere(GameplayHarness rig)
    {
        rig.Engine.Find("FollowZone")!.SetActive(false);
        var zone = rig.Engine.CreateObject("EverywhereZone");
        // With this centre the box spans x from -300 to 500 and z from -270 to 630. A layout
        // reaching beyond it would leave cars resting and fail the Enabled check of the allocation
        // test.
        zone.Transform.Position = new Vector3(100f, 1.5f, 180f);
        zone.AddComponent(new BoxCollider { Size = new Vector3(800f, TrafficBuilder.ZoneHeight, 900f) });
        zone.AddComponent(new TrafficProblem());
    }

    [Fact]
    public void LayoutZeroHasCarsOnItsGroundStreetsMovingAroundTheBusAndRestingElsewhere()
    {
        var rig = GameplayHarness.Start();
        rig.StepPhysics(2);
        rig.Step();
        var cars = Cars(rig);
        Assert.Equal(Levels.Get(0)!.Traffic!.CarCount, cars.Count);
        Assert.True(cars.Count >= 40, $"{cars.Count} cars");
        Assert.All(cars, c => Assert.Equal(0f, c.Transform.Position.Y));

        // Every kind of car is on the road.
        var kinds = new HashSet<CarKind>();
        for (int k = 0; k < cars.Count; k++)
        {
            kinds.Add(TrafficCars.KindFor(Levels.Get(0)!.Traffic!.Seed, k));
        }

        Assert.Equal(4, kinds.Count);

        var zone = rig.Engine.Find("FollowZone")!;
        var bus = rig.Bus.Transform.Position;
        Assert.Equal(new Vector2(bus.X, bus.Z), new Vector2(zone.Transform.Position.X, zone.Transform.Position.Z));
        // Cars within 4 units of the zone's edge are left unjudged, since a body straddling the
        // border need not match the side its centre is on.
        float half = TrafficLayout.DefaultFollowZone * 0.5f;
        foreach (var c in cars)
        {
            var p = c.Transform.Position;
            bool inside = MathF.Abs(p.X - bus.X) < half - 4f && MathF.Abs(p.Z - bus.Z) < half - 4f;
            bool outside = MathF.Abs(p.X - bus.X) > half + 4f || MathF.Abs(p.Z - bus.Z) > half + 4f;
            if (inside)
            {
                Assert.True(c.Enabled, $"{c.Object.Name} at {p} should drive");
            }
            else if (outside)
            {
                Assert.False(c.Enabled, $"{c.Object.Name} at {p} should rest");
                Assert.False(c.GetComponent<NavAgent>()!.Enabled);
            }
        }

        // At least five cars must drive and at least five must rest, so the test cannot pass with
        // traffic that is all awake or all asleep.
        Assert.InRange(cars.Count(c => c.Enabled), 5, cars.Count - 5);
    }

    [Fact]
    public void TheZoneTravelsWithTheBusWakingCarsAheadAndRestingCarsBehind()
    {
        var rig = GameplayHarness.Start();
        rig.Step(30);
        var cars = Cars(rig);
        // ToList takes a snapshot here. A lazy query would be evaluated again after the bus has
        // moved, and both lists would then agree.
        var movingAtStart = cars.Where(c => c.Enabled).ToList();

        rig.PlaceBus(Levels.Get(0)!.BuildSpline().Length - 20f);
        rig.Step(30);
        var movingAtEnd = cars.Where(c => c.Enabled).ToList();
        Assert.NotEmpty(movingAtEnd);
        Assert.Contains(movingAtStart, c => !c.Enabled);
        Assert.Contains(movingAtEnd, c => !movingAtStart.Contains(c));

        // Once a resting car has reached its last waypoint, none of its parts is called any more.
        rig.StepSeconds(3f);
        foreach (var c in cars.Where(c => !c.Enabled))
        {
            Assert.False(c.GetComponent<TyresMove>()!.Enabled);
            Assert.False(c.GetComponent<NavAgent>()!.Enabled, $"{c.Object.Name} at {c.Transform.Position} still drives");
        }
    }

    [Fact]
    public void WithEveryCarDrivingAFrameAllocatesNothing()
    {
        var rig = GameplayHarness.Start();
        Everywhere(rig);
        rig.PlaceBus(100f);
        rig.Throttle(0.35f);
        rig.Step(600);
        Assert.All(Cars(rig), c => Assert.True(c.Enabled));
        // The 600 frames before this let one-time allocations happen outside the measurement. The
        // counter is read after the Cars call because that call builds a list, and it covers the
        // current thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void NoCarOnLayoutZeroIsStuckForLong()
    {
        var rig = GameplayHarness.Start();
        Everywhere(rig);
        rig.Step();
        var cars = Cars(rig);
        var reached = new int[cars.Count];
        var last = new int[cars.Count];
        var stillSince = new int[cars.Count];
        var longest = new int[cars.Count];
        for (int f = 0; f < 60 * 120; f++)
        {
            rig.Step();
            for (int i = 0; i < cars.Count; i++)
            {
                if (cars[i].index != last[i])
                {
                    last[i] = cars[i].index;
                    reached[i]++;
                    stillSince[i] = f;
                }

                // Updated on frames without progress too, so a wait still running when the loop
                // ends is counted.
                longest[i] = Math.Max(longest[i], f - stillSince[i]);
            }
        }

        // Waypoints are at most 8 apart and a free car covers 10 a second: no car may go 30 s without one.
        for (int i = 0; i < cars.Count; i++)
        {
            Assert.True(longest[i] < 60 * 30, $"{cars[i].Object.Name} waited {longest[i] / 60f:F1} s for a waypoint");
            // The loop runs 7200 frames, two minutes at 60 a second, so 40 waypoints means one
            // every 3 s on average.
            Assert.True(reached[i] >= 40, $"{cars[i].Object.Name} reached only {reached[i]} waypoints");
        }
    }
}
