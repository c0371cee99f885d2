using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// Where a stop is measured from: the edge the bus entered its spot by, in its direction of travel. Backing in and
/// being held just inside the far edge is on the mark; rolling forward well past the near edge is not.
/// </summary>
public sealed class StopMeasureTests
{
    private const float FrameTime = 1f / 30f;

    [Theory]
    [InlineData(100f, 1, 0f)]
    [InlineData(99.7f, 1, -0.3f)]
    [InlineData(104f, 1, 4f)]
    [InlineData(108.6f, 1, 8.6f)]
    [InlineData(109.7f, -1, 0.3f)]
    [InlineData(108.6f, -1, 1.4f)]
    [InlineData(110.4f, -1, -0.4f)]
    [InlineData(101f, -1, 9f)]
    public void AStopIsMeasuredFromTheEdgeTheBusEntersBy(float bus, int travel, float metres) =>
        Assert.Equal(metres, RunTrace.FromMarker(bus, 100f, 10f, travel), 3);

    [Fact]
    public void AForwardStopHeldWellPastTheMarkerIsOutsideTheBand()
    {
        // Roll into the first spot above the holding speed and ease off only past the band: the spot holds the bus
        // going forward, so the stop counts from the near edge and misses the band.
        var layout = Levels.Get(0)!;
        var h = GameplayHarness.AtLevel(0, 0, seed: s => s.SetInt(PrefKeys.LevelNumber, 0), frameTime: FrameTime);
        var motor = h.Engine.FindWithTag("Bus")!.GetComponent<SplineFollower>()!;
        var trace = h.Engine.FindComponent<RunTrace>()!;
        var driver = new GameplayAutopilot(h);
        var pilot = driver.Pilot;
        pilot.ParkStep = 4;
        float station = layout.Stations[0].Distance;
        float heldAt = float.NaN;
        trace.Stopped += _ => heldAt = motor.Distance;
        driver.Drive(120f, () =>
        {
            if (motor.Distance > station + RunTrace.Band + 1f)
            {
                pilot.ParkStep = 2;
            }

            return trace.Data.StopCount > 0;
        });

        Assert.Equal(1, trace.Data.StopCount);
        var stop = trace.Data.Stops[0];
        Assert.InRange(heldAt, station + RunTrace.Band, station + layout.SpotLength);
        Assert.Equal(heldAt - station, stop.Metres, 3);
        Assert.True(stop.Metres > RunTrace.Band, $"held {stop.Metres} m past the marker");
        Assert.Equal(0, trace.Data.ToRecord(RunTrace.Band).StopsInBand);
    }
}
