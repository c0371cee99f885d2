/*
 * Checks how TrafficPlan turns street polylines into looped waypoint paths with a number of cars
 * on each, and how the built cars stand on them. Three tests call FromStreets and inspect the plan
 * as plain data; the last hands a plan to TrafficRig.Built and steps the scene. Streets are 2D
 * points whose Y is the world's Z, so waypoints are flattened into that plane before they are
 * compared with a street.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class TrafficPlanTests
{
    private static float DistanceToLine(Vector2 p, Vector2[] line)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            // Clamping t to 0..1 makes the distance beyond a segment's end the distance to that
            // end point. For p (3, 50) and a street from (0, 0) to (0, 100), t is 0.5 and the
            // result 3. Neighbouring points must differ, or this divides by zero.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }

        return best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static TheoryData<Vector2[]> OpenStreets => new()
    {
        new Vector2[] { new(0f, 0f), new(0f, 100f) },
        new Vector2[] { new(0f, 0f), new(60f, 0f), new(60f, 80f), new(-20f, 120f) },
    };

    [Theory]
    [MemberData(nameof(OpenStreets))]
    public void AnOpenStreetBecomesOneLoopOfTwoLanesDrivenOnTheRight(Vector2[] street)
    {
        var plan = TrafficPlan.FromStreets([street], seed: 1);
        var path = Assert.Single(plan.Paths);
        Assert.True(path.Forward);
        Assert.InRange(path.Cars, 1, 100);
        var w = path.Waypoints;
        int lane = 0;
        for (int i = 0; i < w.Length; i++)
        {
            var a = w[i];
            var b = w[(i + 1) % w.Length];
            Assert.Equal(0f, a.Y);
            float gap = Vector3.Distance(a, b);
            Assert.InRange(gap, 0.5f, TrafficPlan.MaxWaypointGap + 0.01f);

            // Away from the ends and bends, each waypoint is in a lane, and the street's centre is on the
            // driver's left: right-hand traffic both ways.
            float d = DistanceToLine(Flat(a), street);
            if (street.All(v => Vector2.Distance(Flat(a), v) > 10f))
            {
                Assert.InRange(d, TrafficPlan.LaneOffset * 0.7f, TrafficPlan.LaneOffset * 2.01f);
                var heading = Flat(b - a);
                var toCentre = Flat(a) - Closest(Flat(a), street);
                // The sign of this 2D cross product tells the side. toCentre runs from the nearest
                // street point out to the waypoint: at x = 3 on a street along z, heading (0, 1)
                // gives 0 * 0 - 1 * 3 = -3, so the car is right of the centre.
                float side = heading.X * toCentre.Y - heading.Y * toCentre.X;
                Assert.True(side < 0f, $"waypoint {i} at {a} drives on the left");
                lane++;
            }
        }

        // More than half of the waypoints must have gone through the lane checks, or the distance
        // filter could skip them all unnoticed.
        Assert.True(lane > w.Length / 2);
    }

    private static Vector2 Closest(Vector2 p, Vector2[] line)
    {
        Vector2 best = line[0];
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            var c = a + ab * Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            // The strict comparison keeps the earlier segment's point on a tie.
            if (Vector2.Distance(p, c) < Vector2.Distance(p, best))
            {
                best = c;
            }
        }

        return best;
    }

    [Fact]
    public void AClosedStreetBecomesTwoRingsTheInnerDrivenInReverse()
    {
        // The last point repeats the first, which closes the street.
        Vector2[] block = [new(0f, 0f), new(0f, 60f), new(60f, 60f), new(60f, 0f), new(0f, 0f)];
        var plan = TrafficPlan.FromStreets([block], seed: 2);
        Assert.Equal(2, plan.Paths.Length);
        Assert.True(plan.Paths[0].Forward);
        Assert.False(plan.Paths[1].Forward);

        // Clockwise from above, the right-hand ring lies inside the block and the other outside it.
        var centre = new Vector2(30f, 30f);
        Assert.True(
            Vector2.Distance(Flat(plan.Paths[0].Waypoints[3]), centre) < Vector2.Distance(Flat(plan.Paths[1].Waypoints[3]), centre));
        var paved = Assert.Single(plan.Roads);
        Assert.Equal(block, paved);
    }

    [Fact]
    public void CarsFollowTheLengthTheDensityAndTheSeedButNeverCrowd()
    {
        Vector2[][] streets = [[new(0f, 0f), new(0f, 200f)], [new(50f, 0f), new(50f, 30f)], [new(5f, 5f)]];
        var plan = TrafficPlan.FromStreets(streets, seed: 7);
        Assert.Equal(2, plan.Paths.Length); // a street of one point has no lanes

        // At this density the spacing limit decides the count: each loop gets its length divided
        // by MinLanePerCar, rounded down. The length summed below includes the stretch from the
        // last waypoint back to the first.
        var dense = TrafficPlan.FromStreets(streets, seed: 7, density: 50f);
        for (int i = 0; i < plan.Paths.Length; i++)
        {
            float length = 0f;
            var w = dense.Paths[i].Waypoints;
            for (int k = 0; k < w.Length; k++)
            {
                length += Vector3.Distance(w[k], w[(k + 1) % w.Length]);
            }

            Assert.Equal((int)(length / TrafficPlan.MinLanePerCar), dense.Paths[i].Cars);
            Assert.True(plan.Paths[i].Cars < dense.Paths[i].Cars);
        }

        // The same seed gives the same plan; roads are laid unless the layout paves its own.
        Assert.Equal(plan.Paths.Select(p => p.Cars), TrafficPlan.FromStreets(streets, seed: 7).Paths.Select(p => p.Cars));
        Assert.Equal(2, plan.Roads.Length);
        Assert.Empty(TrafficPlan.FromStreets(streets, seed: 7, pave: false).Roads);
    }

    [Fact]
    public void BuiltCarsStandOnTheirLanesFacingTheWayTheyDriveAndStartTowardsTheNextWaypoint()
    {
        var plan = TrafficPlan.FromStreets(
            [[new(0f, 0f), new(0f, 120f)], [new(20f, 0f), new(80f, 0f), new(80f, 60f), new(20f, 60f), new(20f, 0f)]], seed: 5, density: 2f);
        // The plan's zones are replaced by one fixed box from -200 to 200 in x and z, which holds
        // both streets, so all cars wake.
        var (rig, traffic) = TrafficRig.Built(
            plan with { Zones = [new TrafficZoneData(new Vector3(0f, 1f, 0f), new Vector3(400f, 5f, 400f))], FollowZone = Vector2.Zero });
        Assert.Equal(plan.CarCount, traffic.Cars.Length);
        // Taken before stepping, because the cars move once the zone has woken them.
        var placed = traffic.Cars.Select(c => (c.Transform.Position, c.Transform.Forward)).ToArray();
        // The trigger pass enables the cars first; the frame after it lets them drive towards
        // their chosen waypoint.
        rig.StepPhysics();
        rig.Step();
        for (int i = 0; i < traffic.Cars.Length; i++)
        {
            var car = traffic.Cars[i];
            Assert.True(car.Enabled);
            var target = car.Targets[car.index].Transform.Position;
            var way = Vector3.Normalize(target - placed[i].Position);
            // A dot product above 0.95 allows about 18 degrees between the car's facing and its
            // way.
            Assert.True(Vector3.Dot(way, placed[i].Forward) > 0.95f, $"car {i} faces away from its first waypoint");
        }

        // No two cars start on top of each other: a car length apart on a lane, a lane apart side by side.
        for (int i = 0; i < placed.Length; i++)
        {
            for (int k = i + 1; k < placed.Length; k++)
            {
                float least = traffic.Cars[i].path == traffic.Cars[k].path ? 6f : 2f * TrafficPlan.LaneOffset - 0.5f;
                Assert.True(Vector3.Distance(placed[i].Position, placed[k].Position) > least, $"cars {i} and {k} start together");
            }
        }
    }
}
