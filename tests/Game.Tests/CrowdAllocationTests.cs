namespace Trestlan.Game.Tests;

/// <summary>Parked at the first station with the doors open while a crowd walks to the doors and boards.</summary>
public class CrowdAllocationTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(500)]
    [InlineData(2000)]
    public void AWalkingCrowdAllocatesNothingPerFrame(int walkers)
    {
        var h = GameplayHarness.Start();
        var group = h.Engine.FindWithTag("PickPassenger")!.GetChild(0);
        LevelBuilder.AddCrowd(group, walkers - group.ChildCount);
        Assert.Equal(walkers, group.ChildCount);
        h.DriveBusTo(Levels.Get(0)!.Stations[0].Distance + 2f, 0f, until: () => h.Brake);
        h.Step();
        Assert.True(h.OpenDoors());

        // Until the first two have boarded (the first seated group shown, every list of the frame grown).
        Assert.True(h.StepUntil(() => group.ChildCount < walkers - 1, 20f));
        int walkingBefore = group.ChildCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(90);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(VehicleControls.civilian_move);
        Assert.True(group.ChildCount < walkingBefore, "nobody boarded while measured");
        Assert.True(group.ChildCount > 0, "the crowd was gone before the measured frames ended");
        Assert.Equal(0, allocated);

        // More boarders than the bus has seated groups is no error.
        h.AssertNoErrors();
    }
}
