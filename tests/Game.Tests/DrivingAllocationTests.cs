namespace Trestlan.Game.Tests;

public class DrivingAllocationTests
{
    [Theory]
    [InlineData(0.35f, false)]
    [InlineData(0.25f, true)]
    public void SteadyDrivingAllocatesNothingPerFrame(float throttle, bool reverse)
    {
        var rig = GameplayHarness.Start();
        rig.PlaceBus(reverse ? 240f : 100f);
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
