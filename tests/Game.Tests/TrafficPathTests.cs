using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class TrafficPathTests
{
    private static readonly Vector3[] s_square = [new(0f, 0f, 0f), new(20f, 0f, 0f), new(20f, 0f, 20f), new(0f, 0f, 20f)];

    public static TheoryData<Vector3, bool, int> Starts => new()
    {
        // Closest to the last waypoint: towards waypoint 0.
        { new Vector3(1f, 0f, 19f), true, 0 },
        { new Vector3(19f, 0f, 1f), true, 2 },

        // Reversed, the rule applies to the reversed list: nearest child 1 is entry 2, so entry 3 (child 0) is next.
        { new Vector3(19f, 0f, 1f), false, 0 },
        { new Vector3(1f, 0f, 1f), false, 3 },

        // Every waypoint 9999 or more away: entry 0 counts as nearest.
        { new Vector3(20000f, 0f, 0f), true, 1 },
        { new Vector3(20000f, 0f, 0f), false, 2 },

        // A tie keeps the earlier entry: children 0 and 1 forward, entries 2 and 3 (children 1 and 0) reversed.
        { new Vector3(10f, 0f, 0f), true, 1 },
        { new Vector3(10f, 0f, 0f), false, 0 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void StartsTowardsTheWaypointAfterTheNearest(Vector3 at, bool forward, int expectedChild)
    {
        TrafficAI car = null!;
        var rig = TrafficRig.Create(s => car = TrafficRig.Car(s, TrafficRig.Path(s, "Path", s_square), at, forward, speed: 0f));
        rig.Step();
        Assert.Equal(expectedChild, TrafficRig.TargetChild(car));
        Assert.Equal(s_square[expectedChild], TrafficRig.Agent(car).Destination);
    }

    [Fact]
    public void OneWaypointPathFarAwayDrivesToThatWaypoint()
    {
        TrafficAI car = null!;
        var rig = TrafficRig.Create(
            s => car = TrafficRig.Car(s, TrafficRig.Path(s, "Path", new Vector3(5f, 0f, 5f)), new Vector3(20000f, 0f, 0f), speed: 0f));
        rig.Step();
        Assert.Equal(0, car.index);
        Assert.Equal(new Vector3(5f, 0f, 5f), TrafficRig.Agent(car).Destination);
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.0f, false)]
    [InlineData(3.1f, false)]
    public void WaypointCountsAsReachedWithinThreeUnitsAndTheNextIsSetInTheSameFrame(float distance, bool reached)
    {
        TrafficAI car = null!;
        var rig = TrafficRig.Create(s => car = TrafficRig.Car(s, TrafficRig.Path(s, "Path", s_square), s_square[0], speed: 0f));
        rig.Step();
        Assert.Equal(1, car.index);

        // Standing still (speed 0), just short of waypoint 1 on the way from waypoint 0.
        car.Transform.Position = s_square[1] - new Vector3(distance, 0f, 0f);
        rig.Step();
        Assert.Equal(reached ? 2 : 1, car.index);
        Assert.Equal(s_square[reached ? 2 : 1], TrafficRig.Agent(car).Destination);
    }

    [Theory]
    [InlineData(true, new[] { 1, 2, 3, 0, 1, 2, 3, 0 })]
    [InlineData(false, new[] { 3, 2, 1, 0, 3, 2, 1, 0 })]
    public void DrivesThePathAsALoopInItsDirection(bool forward, int[] expected)
    {
        TrafficAI car = null!;
        var rig = TrafficRig.Create(s => car = TrafficRig.Car(s, TrafficRig.Path(s, "Path", s_square), s_square[0], forward, speed: 10f));
        var seen = new List<int>();
        for (int f = 0; f < 60 * 20 && seen.Count < expected.Length; f++)
        {
            rig.Step();
            int child = TrafficRig.TargetChild(car);
            if (seen.Count == 0 || seen[^1] != child)
            {
                seen.Add(child);
            }
        }

        Assert.Equal(expected, seen);

        // It really went round: it stands within reach of the waypoint before the one it drives to.
        Assert.True(Vector3.Distance(car.Transform.Position, s_square[expected[^2]]) <= TrafficAI.ReachDistance + 0.2f);
    }

    [Theory]
    [InlineData(1f / 60f, 10f)]
    [InlineData(1f / 20f, 10f)]
    [InlineData(1f / 60f, 0f)]
    public void WheelsTurnTenDegreesAFrameWhileTheCarHasASpeed(float dt, float speed)
    {
        TrafficAI car = null!;
        var rig = TrafficRig.Create(
            s => car = TrafficRig.Car(s, TrafficRig.Path(s, "Path", new Vector3(0f, 0f, 500f)), Vector3.Zero, speed: speed));
        rig.Step(dt: dt);
        var wheel = TrafficRig.Tyres(car).tyres[0].Transform;
        var before = wheel.LocalRotation;
        rig.Step(9, dt);

        // Nine frames: a quarter turn about the axle, whatever the frame time; none without a speed.
        var expected = speed != 0f ? before * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) : before;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.LocalRotation)) > 0.9999f,
            $"wheel at {wheel.LocalRotation}, expected {expected}");
        Assert.Equal(speed != 0f, TrafficRig.Agent(car).Speed != 0f);
    }
}
