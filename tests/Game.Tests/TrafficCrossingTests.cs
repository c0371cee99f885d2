using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class TrafficCrossingTests
{
    /// <summary>
    /// Two single-lane loops crossing at the origin: A comes from the west heading east, B from the south heading
    /// north, <paramref name="lead"/> units nearer for B. Each car starts on its loop's first waypoint.
    /// </summary>
    private static (TrafficRig Rig, BuiltTraffic Traffic) Crossing(float lead)
    {
        var a = TrafficPlan.Ring([new(-30f, 0f), new(30f, 0f), new(30f, -50f), new(-30f, -50f)], 0f);
        var b = TrafficPlan.Ring([new(0f, -30f + lead), new(0f, 30f), new(-50f, 30f), new(-50f, -30f + lead)], 0f);
        return TrafficRig.Built(new TrafficLayout
        {
            Paths = [new TrafficPathData(a, Forward: true, Cars: 1), new TrafficPathData(b, Forward: true, Cars: 1)],
            Zones = [new TrafficZoneData(new Vector3(0f, 1f, 0f), new Vector3(400f, 5f, 400f))],
            FollowZone = Vector2.Zero,
        });
    }

    private sealed record Run(int AThroughAt, int BThroughAt, bool HeldEachOther, string First);

    private static Run Drive(float lead, float seconds = 12f)
    {
        var (rig, traffic) = Crossing(lead);
        var carA = traffic.Cars[0];
        var carB = traffic.Cars[1];
        int aThrough = -1, bThrough = -1;
        bool both = false;
        int frames = (int)(seconds / TrafficRig.Dt);
        for (int f = 0; f < frames && (aThrough < 0 || bThrough < 0); f++)
        {
            rig.Step();
            both |= carA.Sensor!.Holding && carB.Sensor!.Holding && carA.Sensor.HeldBy == carB.Object && carB.Sensor.HeldBy == carA.Object;
            if (aThrough < 0 && carA.Transform.Position.X > 8f)
            {
                aThrough = f;
            }

            if (bThrough < 0 && carB.Transform.Position.Z > 8f)
            {
                bThrough = f;
            }
        }

        return new Run(aThrough, bThrough, both, aThrough >= 0 && (bThrough < 0 || aThrough < bThrough) ? "A" : "B");
    }

    [Theory]
    [InlineData(0f)]    // they meet nose to nose: each sensor holds the other's sensor
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(-2f)]
    [InlineData(5f)]    // B well ahead: A's sensor meets B's body and B drives on, no ring
    [InlineData(-5f)]
    public void BothCarsMeetingAtACrossingGetThroughInBoundedTime(float lead)
    {
        var run = Drive(lead);
        Assert.True(run.AThroughAt >= 0, $"A never got through (lead {lead})");
        Assert.True(run.BThroughAt >= 0, $"B never got through (lead {lead})");

        // Three seconds to the crossing, a yield or two, and the car length to clear it.
        Assert.InRange(Math.Max(run.AThroughAt, run.BThroughAt) * TrafficRig.Dt, 2f, 3f + 2f * TrafficStop.YieldAfter + 3f);
    }

    [Fact]
    public void ANoseToNoseMeetingIsARingTheRuleBreaksTheSameWayEveryRun()
    {
        var first = Drive(0f);
        var second = Drive(0f);

        // Without the ring rule they would stand for ever: each one's sensor holds the other.
        Assert.True(first.HeldEachOther);
        Assert.Equal(first, second);

        // Equal noses: the older car (A, built first) goes first.
        Assert.Equal("A", first.First);
    }

    [Theory]
    [InlineData(2f, "B")]
    [InlineData(-2f, "A")]
    public void InARingTheCarFurthestIntoTheCrossingGoesFirst(float lead, string first)
    {
        // The sensors meet while one car is nearer the crossing: the other one stands closer to its line.
        var run = Drive(lead);
        Assert.True(run.HeldEachOther);
        Assert.Equal(first, run.First);
    }

    [Fact]
    public void TrafficOnACrossroadsOfTwoWayStreetsKeepsMoving()
    {
        // Two two-way streets crossing, crowded: every car keeps driving its loop for two minutes.
        var plan = TrafficPlan.FromStreets([[new(-60f, 0f), new(60f, 0f)], [new(0f, -60f), new(0f, 60f)]], seed: 3, density: 2.5f);
        var (rig, traffic) = TrafficRig.Built(
            plan with { Zones = [new TrafficZoneData(new Vector3(0f, 1f, 0f), new Vector3(300f, 5f, 300f))], FollowZone = Vector2.Zero });
        Assert.True(traffic.Cars.Length >= 12, $"{traffic.Cars.Length} cars");
        var reached = new int[traffic.Cars.Length];
        var last = new int[traffic.Cars.Length];
        for (int f = 0; f < 60 * 120; f++)
        {
            rig.Step();
            for (int i = 0; i < traffic.Cars.Length; i++)
            {
                if (traffic.Cars[i].index != last[i])
                {
                    last[i] = traffic.Cars[i].index;
                    reached[i]++;
                }
            }
        }

        // A free lap is about 26 waypoints in 25 s; each car must manage well over one lap in 120 s.
        for (int i = 0; i < reached.Length; i++)
        {
            Assert.True(reached[i] >= 40, $"car {i} reached only {reached[i]} waypoints");
        }
    }
}
