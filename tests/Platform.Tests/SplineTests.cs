/*
 * Tests the track from its building to an object riding on it. TrackBuilder chains straights and
 * turns into a TrackSpline, which answers by distance along its length, and SplineFollower moves
 * its object along that distance at each engine step. Expected values come from plain geometry:
 * heading 0 faces +Z, and a positive turn bends towards +X.
 */
using System.Numerics;

namespace Trestlan.Platform.Tests;

public class SplineTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(90f, 10f, 10f)] // a right turn from heading +Z ends to the right
    [InlineData(-90f, -10f, 10f)]
    public void TurnsBendTheWayTheirSignSays(float degrees, float endX, float endZ)
    {
        var b = new TrackBuilder(Vector3.Zero, 0f).Turn(10f, degrees);
        Near(new Vector3(endX, 0, endZ), b.Position);
        Assert.Equal(degrees, b.Heading);
        var track = b.Build();
        Assert.Equal(MathF.PI * 5f, track.Length, 1); // a quarter of a circle of radius 10
        Near(new Vector3(MathF.Sign(degrees), 0, 0), track.DirectionAt(track.Length), 0.1f);
    }

    [Fact]
    public void PositionsAreLookedUpByDistanceAndProjectBack()
    {
        var track = new TrackBuilder(new Vector3(0, 5, 0), 0f).Straight(100f, 7f).Turn(20f, 90f).Straight(50f).Build();
        Near(new Vector3(0, 5, 42), track.PositionAt(42f), 1e-3f);
        Near(new Vector3(0, 5, 0), track.PositionAt(-10f), 1e-3f); // clamped to the ends
        Near(track.GetPoint(track.PointCount - 1), track.PositionAt(track.Length + 10f), 1e-3f);
        // The straight ends at 100 and the turn adds about 31.4 (a quarter circle of radius 20),
        // so 115 lies in the bend and 140 on the last straight. The points are lifted by 0.5 to
        // show that a place off the track still projects to its distance.
        foreach (float d in new[] { 0f, 33f, 100f, 115f, 140f, track.Length })
        {
            Assert.Equal(d, track.Project(track.PositionAt(d) + new Vector3(0, 0.5f, 0)), 1);
        }

        var facing = Vector3.Transform(Vector3.UnitZ, track.RotationAt(50f));
        Near(Vector3.UnitZ, facing, 1e-3f);
    }

    [Fact]
    public void ATrackNeedsTwoDistinctPoints()
    {
        Assert.Throws<ArgumentException>(() => new TrackSpline([Vector3.Zero]));
        // Two equal points give a track of no length and no direction, so the count alone is not
        // enough.
        Assert.Throws<ArgumentException>(() => new TrackSpline([Vector3.One, Vector3.One]));
    }

    [Fact]
    public void AFollowerMovesBySignedSpeedOnScaledTimeAndStopsAtTheEnds()
    {
        var track = new TrackBuilder(Vector3.Zero, 0f).Straight(20f).Build();
        var e = TestKit.Loaded(s => s.Create("bus").AddComponent(
            new SplineFollower { Spline = track, InitialPosition = 0.25f, PositionMode = SplinePositionMode.Relative, HeightOffset = 1f }));
        var f = e.Find("bus")!.GetComponent<SplineFollower>()!;
        e.Step(TestKit.Frame);
        // The relative start 0.25 of a 20 long track is 5, and with no speed set the first step
        // leaves it there.
        Assert.Equal(5f, f.Distance);
        Near(new Vector3(0, 1, 5), f.Transform.Position, 1e-3f);

        f.Speed = 3f;
        e.Steps(50);
        // 50 frames of 0.02 s make 1 s, so speed 3 takes the follower from 5 to 8. With the time
        // scale at 0 the same 50 frames add nothing.
        Assert.Equal(8f, f.Distance, 2);
        e.Time.TimeScale = 0f;
        e.Steps(50);
        Assert.Equal(8f, f.Distance, 2);
        e.Time.TimeScale = 1f;

        f.Speed = -6f;
        // Two seconds at -6 would go 12 back from 8, so the follower is held at 0. Later, 100
        // forward is held at 20 in the same way.
        e.Steps(100);
        Assert.True(f.AtStart);
        f.Speed = 100f;
        e.Steps(50);
        Assert.True(f.AtEnd);
        Near(new Vector3(0, 1, 20), f.Transform.Position, 1e-3f);

        // Removed, it leaves the object where it stands.
        e.Destroy(f);
        e.Step(TestKit.Frame);
        Assert.Null(e.Find("bus")!.GetComponent<SplineFollower>());
        // A follower still at work would pull the object back to the track within the next steps.
        f.Transform.Position = new Vector3(3, 0, 3);
        e.Steps(5);
        Near(new Vector3(3, 0, 3), e.Find("bus")!.Transform.Position, 1e-3f);
    }
}
