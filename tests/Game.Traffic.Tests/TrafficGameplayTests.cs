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
    private static void Everywhere(GameplayHarness rig, int layout = 0)
    {
        // Over the layout's whole ground, with room for the streets that reach past the track.
        var spline = Levels.Get(layout)!.BuildSpline();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < spline.PointCount; i++)
        {
            min = Vector3.Min(min, spline.GetPoint(i));
            max = Vector3.Max(max, spline.GetPoint(i));
        }

        rig.Engine.Find("FollowZone")!.SetActive(false);
        var zone = rig.Engine.CreateObject("EverywhereZone");
        zone.Transform.Position = new Vector3((min.X + max.X) * 0.5f, 1.5f, (min.Z + max.Z) * 0.5f);
        zone.AddComponent(new BoxCollider { Size = new Vector3(max.X - min.X + 500f, TrafficBuilder.ZoneHeight, max.Z - min.Z + 500f) });
        zone.AddComponent(new TrafficProblem());
    }

    public static TheoryData<int> Layouts()
    {
        var data = new TheoryData<int>();
        for (int l = 0; l < Levels.Count; l++)
        {
            data.Add(l);
        }

        return data;
    }

    private static float DistanceToLine(Vector2 p, Vector2[] line)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }

        return best;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryLayoutHasCarsOnItsGroundStreetsMovingAroundTheBusAndRestingElsewhere(int layout)
    {
        var rig = GameplayHarness.Start(layout);
        rig.StepPhysics(2);
        rig.Step();
        var cars = Cars(rig);
        var traffic = Levels.Get(layout)!.Traffic!;
        Assert.Equal(traffic.CarCount, cars.Count);
        Assert.True(cars.Count >= 30, $"{cars.Count} cars");
        Assert.All(cars, c => Assert.Equal(0f, c.Transform.Position.Y));

        // Every kind of car is on the road.
        var kinds = new HashSet<CarKind>();
        for (int k = 0; k < cars.Count; k++)
        {
            kinds.Add(TrafficCars.KindFor(traffic.Seed, k));
        }

        Assert.Equal(4, kinds.Count);

        // Each car starts in a lane of one of the layout's streets (the one under the deck among them).
        var streets = Levels.Get(layout)!.Streets.Select(s => s.Points).Concat(traffic.Roads).ToList();
        Assert.Contains(streets, s => s.Length > 10);
        foreach (var c in cars)
        {
            var p = new Vector2(c.Transform.Position.X, c.Transform.Position.Z);
            float nearest = streets.Min(s => DistanceToLine(p, s));
            Assert.True(nearest < TrafficPlan.TurnReach + 1f, $"{c.Object.Name} at {p} is {nearest:F1} off every street");
        }

        var zone = rig.Engine.Find("FollowZone")!;
        var bus = rig.Bus.Transform.Position;
        Assert.Equal(new Vector2(bus.X, bus.Z), new Vector2(zone.Transform.Position.X, zone.Transform.Position.Z));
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

        Assert.InRange(cars.Count(c => c.Enabled), 5, cars.Count - 5);
    }

    [Fact]
    public void TheZoneTravelsWithTheBusWakingCarsAheadAndRestingCarsBehind()
    {
        var rig = GameplayHarness.Start();
        rig.Step(30);
        var cars = Cars(rig);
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

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void WithEveryCarDrivingAFrameAllocatesNothing(int layout)
    {
        var rig = GameplayHarness.Start(layout, budget: 600f);
        Everywhere(rig, layout);
        rig.PlaceBus(100f);
        rig.Throttle(0.35f);
        rig.Step(600);
        Assert.All(Cars(rig), c => Assert.True(c.Enabled));
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void NoCarIsStuckForLong(int layout)
    {
        // A clock longer than the run: a level that times out stops the world, cars and all.
        var rig = GameplayHarness.Start(layout, budget: 600f);
        Everywhere(rig, layout);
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

                longest[i] = Math.Max(longest[i], f - stillSince[i]);
            }
        }

        // Waypoints are at most 8 apart and a free car covers 10 a second: no car may go 30 s without one.
        for (int i = 0; i < cars.Count; i++)
        {
            Assert.True(longest[i] < 60 * 30, $"{cars[i].Object.Name} waited {longest[i] / 60f:F1} s for a waypoint");
            Assert.True(reached[i] >= 40, $"{cars[i].Object.Name} reached only {reached[i]} waypoints");
        }
    }
}
