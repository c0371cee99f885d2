namespace Trestlan.Game.Tests;

/// <summary>The parking spots of layout 0: the speed limit, reversing in, slowing down inside, and what a used spot switches on.</summary>
public class GameplayParkingTests
{
    private static StationData Station(int i) => Levels.Get(0)!.Stations[i];

    /// <summary>Makes spot <paramref name="live"/> the only live one, as if the stations before it had been served.</summary>
    private static GameplayHarness WithLiveSpot(int live)
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        for (int i = 0; i < Levels.Get(0)!.Stations.Length; i++)
        {
            h.Engine.FindIncludingInactive("Spot" + i)!.SetActive(i == live);
        }

        h.Step();
        return h;
    }

    [Theory]
    [InlineData(6f, true)]      // readout 48
    [InlineData(-6f, true)]     // 48 in reverse
    [InlineData(0f, true)]      // standing in the spot
    [InlineData(3f, true)]      // 24
    [InlineData(7.99f, true)]
    [InlineData(-7.99f, true)]
    [InlineData(8f, false)]     // both bounds are exclusive
    [InlineData(-8f, false)]
    [InlineData(9f, false)]     // readout 72
    [InlineData(-9f, false)]
    [InlineData(30f, false)]
    public void TheBusIsHeldOnlyBelowTheLimit(float speed, bool parks)
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        var spot = h.Require("Spot0");
        h.DriveBusTo(Station(0).Distance - 1f);
        bool through = h.DriveBusTo(Station(0).Distance + 4f, speed, until: () => h.Brake);
        if (through)
        {
            h.HoldSpeed(speed, 5);
        }

        Assert.Equal(parks, h.Brake);
        if (parks)
        {
            Assert.False(through);
            Assert.Equal(0f, h.MoveSpeed);
            Assert.True(spot.IsDestroyed);
            Assert.True(h.IsActive("Spot1"));
        }
        else
        {
            Assert.False(spot.IsDestroyed);
            Assert.False(h.IsActive("Spot1"));
        }
    }

    // Driven through the first spot with the throttle alone: throttle step, in reverse, held there.
    [Theory]
    [InlineData(1, false, true)]    // readout 24
    [InlineData(2, false, true)]    // 48, the fastest that parks
    [InlineData(3, false, false)]   // 72 runs through
    [InlineData(10, false, false)]  // 240
    [InlineData(2, true, true)]     // 48 reversing in
    [InlineData(3, true, false)]    // 72 reversing through
    public void TheReadoutDecidesWhetherTheSpotHoldsTheBus(int step, bool reverse, bool parks)
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        float start = Station(0).Distance;
        h.PlaceBus(reverse ? start + LevelBuilder.SpotLength + 8f : start - 8f);
        h.Step();
        if (reverse)
        {
            h.FlipGear();
        }

        h.Throttle(KeyboardControls.ThrottleValue(step));
        string readout = (24 * step).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(readout, h.Readout);
        bool held = h.StepUntil(() => h.Brake, (LevelBuilder.SpotLength + 20f) / (3f * step));
        Assert.Equal(parks, held);
        Assert.Equal(parks, h.DoorButtonShown(0));
        Assert.Equal(!parks, h.DrivingControlsShown);
        if (parks)
        {
            // Held where it stopped, at the edge it came in by (the sensor has a small reach), and the dial reads 0.
            float at = h.BusDistance;
            float edge = reverse ? start + LevelBuilder.SpotLength : start;
            Assert.InRange(at, edge - 0.5f, edge + 0.5f);
            h.StepSeconds(1f);
            Assert.Equal(at, h.BusDistance);
            Assert.Equal(0f, h.MoveSpeed);
            Assert.Equal("0", h.Readout);
        }
        else
        {
            Assert.Single(h.LiveParkings());
            Assert.False(h.IsActive("Spot1"));
        }
    }

    [Fact]
    public void RunningThroughAt72StopsNothingAndReversingBackInAt48Parks()
    {
        var h = GameplayHarness.Start(level: 0, bus: 3);
        float start = Station(0).Distance;
        h.DriveBusTo(start + LevelBuilder.SpotLength + 6f, 9f);
        h.HoldSpeed(9f, 3);
        Assert.False(h.Brake);
        Assert.Single(h.LiveParkings());

        Assert.False(h.DriveBusTo(start + 5f, -6f, until: () => h.Brake));
        Assert.Equal(0f, h.MoveSpeed);
    }

    [Fact]
    public void SlowingDownInsideTheSpotParksAtOnce()
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        h.DriveBusTo(Station(0).Distance + 3f, 12f);
        h.HoldSpeed(12f, 4);
        Assert.False(h.Brake);
        h.HoldSpeed(6f, 1);
        Assert.True(h.Brake);
    }

    // Layout 0: pick-up, drop-off, pick-up, last drop.
    [Theory]
    [InlineData(0, false, false, false)] // next is a drop-off
    [InlineData(1, true, true, false)]   // a drop-off before a pick-up
    [InlineData(2, false, false, false)] // next is the last station
    [InlineData(3, false, false, true)]  // the last station
    public void AUsedSpotTellsThePassengersWhatKindOfStopThisIs(int spot, bool pick, bool drop, bool lastDrop)
    {
        var h = WithLiveSpot(spot);
        h.DriveBusTo(Station(spot).Distance + 3f, 0f);
        h.HoldSpeed(0f, 1);
        Assert.True(h.Brake);
        h.Step();

        var passengers = h.Coordinator<PassengerHandling>();
        Assert.Equal((pick, drop, lastDrop), (passengers.Pick, passengers.Drop, passengers.LastDrop));
        Assert.Null(h.Find("Spot" + spot));
        bool last = spot == Levels.Get(0)!.Stations.Length - 1;
        Assert.Equal(last ? 0 : 1, h.LiveParkings().Count);
        if (!last)
        {
            Assert.True(h.IsActive("Spot" + (spot + 1)));
        }
    }

    [Fact]
    public void OnlyTheBusSensorParks()
    {
        // Another collider standing in the spot (a passenger, the hull) never holds the bus.
        var h = GameplayHarness.Start(level: 0, bus: 0);
        var walker = h.Engine.FindWithTag("PickPassenger")!.GetChild(0).GetChild(0);
        walker.Transform.Position = h.Require("Spot0").Transform.Position + Trestlan.Platform.MathEx.Up;
        h.HoldSpeed(0f, 4);
        Assert.False(h.Brake);
        Assert.Single(h.LiveParkings());
    }
}

/// <summary>The parking hint, given until the first instruction has been cleared once.</summary>
public class GameplayParkingHintTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(5, false)]
    public void TheHintShowsOnlyWhileNoInstructionWasEverCleared(int tutorial, bool hint)
    {
        var h = GameplayHarness.Start(level: 0, bus: 0, seed: s => s.SetInt("Tutorial", tutorial));
        var text = h.Manager.instructions!;
        text.Text = "";
        h.DriveBusTo(Levels.Get(0)!.Stations[0].Distance + 2f, 9f);
        Assert.Equal(hint ? "Keep Speed Below 30 KMH To Park" : "", text.Text);
    }
}
