/*
 * Drives a bus through level 0 in the gameplay harness and compares the stop panel's state with
 * what the player sees: station, distance, hint and bar. Expected values are worked out from the
 * level data and the bus's actual position after stepping, because a moving bus does not stay
 * where it was placed. The tests follow one stop in order: approaching, missed and reversed back
 * to, served, and then the next station.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class StopAssistTests
{
    private static StationData Station(int i) => Levels.Get(0)!.Stations[i];

    private static StopAssist Assist(GameplayHarness h) => h.Engine.FindComponent<StopAssist>()!;

    /// <summary>
    /// The last number is the distance rounded up: 45.4 short reads 46, 12.2 reads 13, and 0.5
    /// still reads 1 rather than 0.
    /// </summary>
    [Theory]
    [InlineData(-45.4f, 0, 46)]     // standing well short: the bar has a way to go
    [InlineData(-30f, 2, 30)]       // 48 km/h: the spot will hold the bus
    [InlineData(-12.2f, 3, 13)]     // 72 km/h: too fast to be held
    [InlineData(-0.5f, 10, 1)]
    public void OnTheWayInItShowsTheStationTheDistanceAndWhetherTheBusWillStop(float before, int step, int metres)
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        float start = Station(0).Distance;
        h.PlaceBus(start + before);
        h.Throttle(KeyboardControls.ThrottleValue(step));
        // The bus is put back before each step, so the throttle can take effect without using up
        // the distance under test.
        h.PlaceBus(start + before);
        h.Step();
        h.PlaceBus(start + before);
        h.Step();

        var a = Assist(h);
        Assert.Equal(StopAssistState.Approaching, a.State);
        Assert.Equal(0, a.Station);
        float at = h.BusDistance;
        Assert.Equal((int)MathF.Ceiling(start - at), a.Metres);
        // One metre less is accepted because the bus may roll on during the last step: from 12.2
        // short, a third of a metre leaves 11.9, which reads 12.
        Assert.InRange(a.Metres, metres - 1, metres);
        Assert.Equal(step <= 2, a.WillStop);
        Assert.Equal("Pier Street", h.Text("StopName"));
        Assert.Equal("NEXT STOP  ·  Stop 1 of 4", h.Text("StopPlace"));
        Assert.Equal("10 waiting to board", h.Text("StopPassengers"));
        Assert.Equal(a.Metres + " m", h.Text("StopDistance"));
        var bar = h.Require("StopBar").GetComponent<UiImage>()!;
        // The bar is empty at ApproachRange or farther and full at the station; halfway through
        // the range it is at 0.5.
        Assert.Equal(Math.Clamp(1f - (start - at) / StopAssist.ApproachRange, 0f, 1f), bar.FillAmount, 3);
        Assert.Equal(step <= 2 ? StopAssist.WillStopText : StopAssist.TooFastText, h.Text("StopHint"));
    }

    [Fact]
    public void RunningPastTheSpotSaysSoAtOnceAndTheDistanceBackStaysUntilTheBusIsBack()
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        // The spot reaches SpotLength beyond the station's distance, and a miss is counted from
        // this far end, not from the station itself.
        float end = Station(0).Distance + LevelBuilder.SpotLength;
        h.PlaceBus(end - 6f);
        h.Throttle(KeyboardControls.ThrottleValue(3));   // 72 runs through
        Assert.True(h.StepUntil(() => h.BusDistance > end, 2f));
        h.Step();
        var a = Assist(h);
        Assert.Equal(StopAssistState.Missed, a.State);
        // No brake means the spot did not catch the bus on its way through.
        Assert.False(h.Brake);

        // Going 22.5 units past the end gives a distance large enough to be seen shrinking over a
        // whole second of reversing.
        h.StepUntil(() => h.BusDistance > end + 22.5f, 5f);
        h.Throttle(0f);
        h.Step(2);
        // Measured after the last step, since the bus may still have moved once the throttle was
        // cut.
        int back = (int)MathF.Ceiling(h.BusDistance - end);
        Assert.Equal(back, a.Metres);
        Assert.Equal($"Missed the stop: reverse (R) back {back} m", h.Text("StopDistance"));
        Assert.False(h.IsActive("StopBarBack"));

        // Backing up keeps the count going down, then the spot holds the bus and the panel makes way for the doors.
        h.FlipGear();
        h.Throttle(KeyboardControls.ThrottleValue(2));
        h.StepSeconds(1f);
        Assert.Equal(StopAssistState.Missed, a.State);
        Assert.True(a.Metres < back);
        // The brake coming on is the sign that the spot has caught the bus, here while it is in
        // reverse.
        Assert.True(h.StepUntil(() => h.Brake, 10f));
        h.Step();
        Assert.Equal(StopAssistState.Hidden, a.State);
        Assert.False(h.IsActive("StopAssistPanel"));
    }

    [Fact]
    public void AfterTheDoorsCloseTheNextStationIsTheOneShown()
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        h.PlaceBus(Station(0).Distance - 3f);
        h.Throttle(KeyboardControls.ThrottleValue(1));
        Assert.True(h.StepUntil(() => h.Brake, 3f));
        Assert.True(h.OpenDoors());
        // The close button appears only after boarding has gone on for a while, hence the generous
        // limit.
        Assert.True(h.StepUntil(() => h.DoorButtonShown(1), 60f));
        Assert.True(h.CloseDoors());
        h.StepSeconds(1.2f);

        var a = Assist(h);
        Assert.Equal(StopAssistState.Approaching, a.State);
        Assert.Equal(1, a.Station);
        Assert.Equal(Station(1).Name, h.Text("StopName"));
        Assert.Equal("NEXT STOP  ·  Stop 2 of 4", h.Text("StopPlace"));
        Assert.Equal($"{Station(1).Passengers} will leave", h.Text("StopPassengers"));
    }

    /// <summary>
    /// Single also proves that exactly one marker head is active, so the posts of the other
    /// stations are not showing.
    /// </summary>
    [Fact]
    public void TheMarkerPostStandsWellAboveTheBusRoofOnlyAtTheLiveSpot()
    {
        var h = GameplayHarness.Start(level: 0, bus: 1);   // the double decker, the tallest bus
        var heads = new List<SceneObject>();
        foreach (var o in h.Engine.Objects)
        {
            if (o.Name == "Head" && o.Parent?.Name == "StopMarker" && o.ActiveInHierarchy)
            {
                heads.Add(o);
            }
        }

        var head = Assert.Single(heads);
        Assert.True(head.Transform.Position.Y > h.Bus.Transform.Position.Y + BusFleet.Styles[1].Height + 3f);
        h.AssertNoErrors();
    }

    [Fact]
    public void ASteadyApproachAllocatesNothing()
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        h.PlaceBus(Station(0).Distance - 140f);
        h.Throttle(KeyboardControls.ThrottleValue(1));
        // These frames let first-use allocations happen before the baseline is read; the next 60
        // must then add zero bytes on this thread.
        h.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
