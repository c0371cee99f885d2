namespace Trestlan.Game.Tests;

public class DrivingAllocationTests
{
    // Layout 0 snows, layout 2 rains, layout 1 is dry: the weather costs no allocation either. Each run starts
    // on a stretch with no signal and no turn ahead, so the bus is still driving when it is measured.
    [Theory]
    [InlineData(0.35f, false, 0, 100f)]
    [InlineData(0.25f, true, 0, 240f)]
    [InlineData(0.35f, false, 2, 100f)]
    [InlineData(0.35f, false, 1, 195f)]
    public void SteadyDrivingAllocatesNothingPerFrame(float throttle, bool reverse, int level, float start)
    {
        var rig = GameplayHarness.Start(level: level);
        rig.PlaceBus(start);
        if (reverse)
        {
            rig.Vehicle.GearUp();
        }

        rig.Throttle(throttle);

        // Long enough for every list of the frame (the sound history among them) to reach its size.
        rig.Step(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(300);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.NotEqual(0f, VehicleControls.move_speed);
        Assert.NotNull(rig.Motor);
        Assert.Equal(0, after - before);
    }
}
