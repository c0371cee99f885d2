/*
 * Exercises the bus controls through the gameplay harness: throttle, gear, brake, steering, turn
 * zones, camera views and doors. Speed, brake and the passenger flag are static fields of
 * VehicleControls, so a test that drives calls GameplayHarness.Start first to clear what an
 * earlier one left. Throttle has taken effect by the time it returns, and widget presses act at
 * once, but a new steering value or a brake released directly needs a further frame before it
 * shows. Opening the doors sets the brake and closing them clears it and counts the stop.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class DrivingControlsTests
{
    /// <summary>
    /// Speed goes in steps of 3 for each whole tenth of throttle, and the readout is 8 times its
    /// size without the sign. Throttle 0.35 counts as 3 tenths, giving 9 and "72"; 0.75 counts as
    /// 7, giving 21 and "168". Reverse changes only the sign of the speed.
    /// </summary>
    [Theory]
    [InlineData(0.35f, false, 9f, "72")]
    [InlineData(0.35f, true, -9f, "72")]
    [InlineData(0f, false, 0f, "0")]
    [InlineData(0.2f, true, -6f, "48")]
    [InlineData(0.75f, false, 21f, "168")]
    [InlineData(0.8f, false, 24f, "192")]
    [InlineData(1f, false, 30f, "240")]
    [InlineData(1f, true, -30f, "240")]
    public void ThrottleAndGearGiveSpeedAndReadout(float throttle, bool reverse, float speed, string readout)
    {
        var rig = GameplayHarness.Start();
        if (reverse)
        {
            rig.Vehicle.GearUp();
        }

        rig.Throttle(throttle);
        Assert.Equal(speed, VehicleControls.move_speed);
        Assert.Equal(readout, rig.Widgets.SpeedText.Text);
        // The dial picture is picked by the same whole tenths, so 0.35 shows sprite 3.
        Assert.Same(rig.Vehicle.speed_sprites[(int)(throttle * 10f)], rig.Widgets.Speedometer.Sprite);
        rig.AssertNoErrors();
    }

    [Fact]
    public void StartResetsTheSharedStateOfAPreviousRun()
    {
        // These statics outlive a harness, so each gets a value that differs from its starting
        // one; a reset left out of Start would then show up below.
        VehicleControls.move_speed = 27f;
        VehicleControls.brake = true;
        VehicleControls.civilian_move = true;
        PickPassenger.count = 7;
        var rig = GameplayHarness.Start();
        Assert.Equal(0f, VehicleControls.move_speed);
        Assert.False(VehicleControls.brake);
        Assert.False(VehicleControls.civilian_move);
        Assert.Equal(0, PickPassenger.count);
        Assert.Equal(1, rig.Vehicle.GearValue);
        Assert.Equal(1f, rig.Widgets.Gear.Value);
        Assert.Equal(0, rig.Vehicle.CountBusStop);
    }

    [Fact]
    public void BrakeHoldsTheBusAndTheDialReadsZeroWhileItStands()
    {
        var rig = GameplayHarness.Start();
        rig.Throttle(0.35f);
        Assert.Equal("72", rig.Widgets.SpeedText.Text);
        // The brake wins over the throttle: even full throttle gives speed 0, and the dial shows
        // the bus's real speed, not the slider.
        VehicleControls.brake = true;
        rig.Throttle(1f);
        Assert.Equal(0f, VehicleControls.move_speed);
        Assert.Equal("0", rig.Widgets.SpeedText.Text);
        Assert.Equal(rig.Vehicle.speed_sprites[0], rig.Vehicle.speed_image_position.Sprite);
        float at = rig.Motor!.Distance;
        rig.StepSeconds(0.5f);
        Assert.Equal(at, rig.Motor!.Distance);

        // The slider still stands at 1, so one frame after the brake comes off the bus is at 30
        // with no new input.
        VehicleControls.brake = false;
        rig.Step(1);
        Assert.Equal(30f, VehicleControls.move_speed);
        Assert.Equal("240", rig.Widgets.SpeedText.Text);
    }

    /// <summary>
    /// The limit is 0.3: at 0.29 the release changes gear, at 0.3 it is refused and the switch
    /// springs back to 1. Forward is gear 1, switch 1 and sprite 0; reverse is gear -1, switch 0
    /// and sprite 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -1, 0f, 1)]
    [InlineData(0.29f, -1, 0f, 1)]
    [InlineData(0.3f, 1, 1f, 0)]
    [InlineData(0.9f, 1, 1f, 0)]
    public void GearReleaseTogglesOnlyAtLowThrottle(float throttle, int gearAfter, float switchAfter, int spriteAfter)
    {
        var rig = GameplayHarness.Start();
        rig.Throttle(throttle);

        // A drag to reverse, then the release.
        rig.Widgets.Gear.Press();
        rig.Widgets.Gear.Value = 0f;
        rig.Widgets.Gear.Release();

        Assert.Equal(gearAfter, rig.Vehicle.GearValue);
        Assert.Equal(switchAfter, rig.Widgets.Gear.Value);
        var gearImage = rig.Widgets.Gear.GetComponentInChildren<UiImage>()!;
        Assert.Same(rig.Vehicle.gear_sprites[spriteAfter], gearImage.Sprite);
    }

    [Fact]
    public void ReverseGearDrivesTheBusBackAndBackAgainToForward()
    {
        var rig = GameplayHarness.Start();
        // Starting at 100 leaves track behind the bus to reverse over.
        rig.PlaceBus(100f);
        rig.Vehicle.GearUp();
        rig.Throttle(0.5f);
        Assert.Equal(-15f, VehicleControls.move_speed);
        rig.StepSeconds(1f);
        // At -15 for one second the bus should stand near 85; the range allows for a few frames of
        // difference.
        Assert.InRange(rig.Motor!.Distance, 100f - 15.5f, 100f - 14f);

        // Back to forward needs the throttle low first; at 0.5 the switch springs back.
        rig.Vehicle.GearUp();
        Assert.Equal(-1, rig.Vehicle.GearValue);
        Assert.Equal(0f, rig.Widgets.Gear.Value);
        rig.Throttle(0f);
        // GearUp goes both ways: the same call that chose reverse now returns to forward, since
        // the throttle is below 0.3.
        rig.Vehicle.GearUp();
        rig.Throttle(0.5f);
        Assert.Equal(15f, VehicleControls.move_speed);
    }

    /// <summary>
    /// In forward gear the volume is half the throttle, 0.6 giving 0.3 and 0.4 giving 0.2, while
    /// reverse at 0.2 plays at 0.2. Throttle 0 right after the start leaves the source without a
    /// clip.
    /// </summary>
    [Fact]
    public void EngineSoundFollowsTheGear()
    {
        var rig = GameplayHarness.Start();
        var source = rig.Vehicle.EngineSource;
        rig.Throttle(0f);
        Assert.Null(source.Clip);

        rig.Throttle(0.6f);
        Assert.Same(GameplayClips.Engine, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Volume, 4);
        Assert.Equal(1f, source.Pitch);

        rig.Throttle(0f);
        rig.Vehicle.GearUp();
        rig.Throttle(0.2f);
        Assert.Equal(0.2f, source.Volume, 4);
        Assert.Equal(1.2f, source.Pitch);

        // Forward again keeps the reverse pitch.
        rig.Throttle(0f);
        rig.Vehicle.GearUp();
        rig.Throttle(0.4f);
        Assert.Equal(0.2f, source.Volume, 4);
        Assert.Equal(1.2f, source.Pitch);
    }

    // Turn flag by index 0..3, steering, throttle step, check before, check after.
    [Theory]
    [InlineData(0, 0f, 7, false, true)]     // left zone, steer left, readout 168
    [InlineData(0, 0.49f, 1, false, true)]
    [InlineData(1, 1f, 7, false, true)]     // right zone, steer right
    [InlineData(1, 0f, 3, true, false)]     // right zone steered left cancels
    [InlineData(0, 1f, 3, true, false)]     // left zone steered right cancels
    [InlineData(0, 0.5f, 3, false, false)]  // centre neither confirms...
    [InlineData(0, 0.5f, 3, true, true)]    // ...nor cancels
    [InlineData(0, 0f, 8, false, false)]    // readout 192: too fast to confirm
    [InlineData(1, 0f, 8, true, true)]      // and too fast to cancel
    [InlineData(2, 0f, 7, false, true)]     // back left, in reverse
    [InlineData(3, 1f, 7, false, true)]     // back right, in reverse
    [InlineData(3, 0f, 2, true, false)]
    public void TurnCheckFollowsSteeringInsideTheBand(int zone, float steer, int step, bool before, bool after)
    {
        var rig = GameplayHarness.Start();
        bool back = zone >= 2;
        if (back)
        {
            rig.Vehicle.GearUp();
        }

        // Centred steering neither confirms nor cancels, so raising the throttle and entering the
        // zone cannot change Check before the step under test.
        rig.Widgets.Steer.Value = 0.5f;
        rig.Throttle(KeyboardControls.ThrottleValue(step));
        // The flag rises only while the bus moves in the zone's direction, so the gear and
        // throttle must be set before this call.
        rig.Vehicle.turnHandling(true, zone);
        // The test earns a true Check the way a player would: it steers to the zone's side at step
        // 1. It then centres the wheel before going to the tested speed, so that the change of
        // speed leaves Check as it is.
        if (before)
        {
            // Confirm first with the matching side at a low speed.
            rig.Widgets.Steer.Value = zone is 0 or 2 ? 0f : 1f;
            rig.Throttle(KeyboardControls.ThrottleValue(1));
            Assert.True(rig.Vehicle.Check);
            rig.Widgets.Steer.Value = 0.5f;
            rig.Throttle(KeyboardControls.ThrottleValue(step));
        }

        rig.Widgets.Steer.Value = steer;
        // Steering is read during the frame, so the new value counts only after this step.
        rig.Step(1);
        Assert.Equal(after, rig.Vehicle.Check);
    }

    /// <summary>
    /// Speed 21 still confirms a turn in either direction, with readout 168. The next step, 24 with
    /// readout 192, is tried by the step 8 rows of TurnCheckFollowsSteeringInsideTheBand.
    /// </summary>
    [Fact]
    public void TurnBandEndsAreInsideAndTwentyFourIsOutside()
    {
        var rig = GameplayHarness.Start();
        rig.Throttle(KeyboardControls.ThrottleValue(7));
        Assert.Equal(21f, VehicleControls.move_speed);
        rig.Vehicle.turnHandling(true, 0);
        rig.Widgets.Steer.Value = 0f;
        rig.Step(1);
        Assert.True(rig.Vehicle.Check);

        // The speed is static, so a second Start is needed to put it back to 0 and begin the
        // reverse case afresh; the first rig is not used after this.
        var reverse = GameplayHarness.Start();
        reverse.Vehicle.GearUp();
        reverse.Throttle(KeyboardControls.ThrottleValue(7));
        Assert.Equal(-21f, VehicleControls.move_speed);
        reverse.Vehicle.turnHandling(true, 2);
        reverse.Widgets.Steer.Value = 0f;
        reverse.Step(1);
        Assert.True(reverse.Vehicle.Check);
    }

    // Speed sign at the call, zone index, flags raised beforehand (by index), flags afterwards.
    [Theory]
    [InlineData(1, 0, true, new int[0], new[] { 0 })]
    [InlineData(1, 1, true, new int[0], new[] { 1 })]
    [InlineData(-1, 2, true, new int[0], new[] { 2 })]
    [InlineData(-1, 3, true, new int[0], new[] { 3 })]
    [InlineData(-1, 0, true, new int[0], new int[0])]    // forward zone entered in reverse: nothing
    [InlineData(1, 3, true, new int[0], new int[0])]     // back zone entered forward: nothing
    [InlineData(0, 0, true, new int[0], new int[0])]     // standing: nothing
    [InlineData(-1, 0, false, new[] { 0 }, new int[0])]  // raised forward, left in reverse: lowered
    [InlineData(-1, 1, false, new[] { 1 }, new int[0])]
    [InlineData(1, 2, false, new[] { 2 }, new int[0])]   // raised in reverse, left forward: lowered
    [InlineData(1, 3, false, new[] { 3 }, new int[0])]
    [InlineData(0, 0, false, new[] { 0 }, new[] { 0 })]  // standing: stays
    public void TurnFlagsRiseInTheZonesDirectionAndFallEitherWay(int sign, int zone, bool value, int[] raised, int[] expected)
    {
        var rig = GameplayHarness.Start();
        // Each flag is raised while moving in its own direction, zones 0 and 1 forward and 2 and 3
        // in reverse, because the call would do nothing otherwise.
        foreach (int r in raised)
        {
            SetSpeedSign(rig, r >= 2 ? -1 : 1);
            rig.Vehicle.turnHandling(true, r);
        }

        SetSpeedSign(rig, sign);
        rig.Vehicle.turnHandling(value, zone);
        // This order must match the zone indices, since the loop below looks up each position in
        // the expected list.
        bool[] flags = [rig.Vehicle.ForwardLeft, rig.Vehicle.ForwardRight, rig.Vehicle.BackLeft, rig.Vehicle.BackRight];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(Array.IndexOf(expected, i) >= 0, flags[i]);
        }

        // Raising shows the symbol of the zone's side at once; lowering the last flag hides both.
        var symbol = rig.Engine.Find("TurnGuidance")!;
        // Child 0 is the left symbol, for zones 0 and 2, and child 1 the right. Rows where a raise
        // is ignored or a flag stays up match neither branch, so the symbol is not checked for
        // them.
        if (value && expected.Length > 0)
        {
            Assert.True(symbol.GetChild(expected[0] is 0 or 2 ? 0 : 1).ActiveSelf);
        }
        else if (!value && expected.Length == 0)
        {
            Assert.False(symbol.GetChild(0).ActiveSelf || symbol.GetChild(1).ActiveSelf);
        }
    }

    /// <summary>
    /// Brings the bus to a speed of 9, 0 or -9 according to the sign. Sign 0 keeps the present gear
    /// and only stops the bus.
    /// </summary>
    private static void SetSpeedSign(GameplayHarness rig, int sign)
    {
        // The gear is changed only when it disagrees with the sign: sign -1 in gear 1 toggles,
        // sign -1 in gear -1 does not. The throttle goes to 0 first because a gear change is
        // refused from 0.3 up.
        if ((sign < 0) != (rig.Vehicle.GearValue < 0) && sign != 0)
        {
            rig.Throttle(0f);
            rig.Vehicle.GearUp();
        }

        rig.Throttle(sign == 0 ? 0f : 0.35f);
    }

    [Fact]
    public void CameraButtonCyclesDashboardTwoFixedViewsAndFollow()
    {
        var rig = GameplayHarness.Start();
        var cam = rig.Engine.Find("Main Camera")!.GetComponent<VehicleCamera>()!;
        var dashboard = rig.Engine.FindIncludingInactive("Dashboard")!;
        var angles = rig.Bus.FindChild("CameraAngles")!;
        // The state is copied after each press because the camera and dashboard objects are reused
        // and would show only the last view at the end.
        var seen = new List<(int Index, VehicleCameraMode Mode, Transform? Target, bool Dash)>();
        // Five presses go once round the four views and one further: 1, 2, 3, 0 and 1 again. The
        // dashboard shows only in view 1, the inner view.
        for (int i = 0; i < 5; i++)
        {
            rig.Widgets.CameraButton.Press();
            seen.Add((rig.Vehicle.CameraViewIndex, cam.Mode, cam.Target, dashboard.ActiveSelf));
        }

        var inner = rig.Bus.FindChild("InnerView")!.Transform;
        Assert.Equal((1, VehicleCameraMode.SmoothFollow, (Transform?)inner, true), seen[0]);
        Assert.Equal((2, VehicleCameraMode.Fixed, (Transform?)angles.GetChild(0).Transform, false), seen[1]);
        Assert.Equal((3, VehicleCameraMode.Fixed, (Transform?)angles.GetChild(1).Transform, false), seen[2]);
        Assert.Equal((0, VehicleCameraMode.SmoothFollow, (Transform?)rig.Bus.Transform, false), seen[3]);
        Assert.Equal(1, seen[4].Index);
    }

    /// <summary>
    /// Entry n tells whether stop n, counted from 0, passes over a station. Level 9 skips at stops
    /// 0 and 2, level 8 at stops 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, false, false, false })]
    [InlineData(4, new[] { true, false, false, false })]
    [InlineData(5, new[] { true, false, false, false })]
    [InlineData(6, new[] { true, false, false, false })]
    [InlineData(7, new[] { false, false, false, false })]
    [InlineData(8, new[] { false, true, true, false })]
    [InlineData(9, new[] { true, false, true, false })]
    public void StationSkipsByLayoutAndStop(int level, bool[] skipsAfterStop)
    {
        for (int n = 0; n < skipsAfterStop.Length; n++)
        {
            Assert.Equal(skipsAfterStop[n], VehicleControls.SkipsStation(n, level));
        }

        // A stop number beyond the listed ones never skips, on each level tried.
        Assert.False(VehicleControls.SkipsStation(7, level));
    }

    // Stops in a row: the station view used at each stop, counting from the layout's first.
    [Theory]
    [InlineData(0, 0, new[] { 0, 1, 2, 3 })]
    [InlineData(9, 0, new[] { 0, 2, 3, 5 })]   // the first and the third stop each skip one station
    [InlineData(8, 0, new[] { 0, 1, 3, 5 })]   // the second and the third
    [InlineData(9, 10, new[] { 0, 2, 3, 5 })]  // the second series skips by its layout, not by its global level
    [InlineData(8, 10, new[] { 0, 1, 3, 5 })]
    [InlineData(4, 10, new[] { 0, 2, 3, 4 })]
    public void StopsThatSkipAStationPassOverItsView(int level, int mode, int[] viewAtStop)
    {
        var rig = GameplayHarness.Start(level, mode: mode);
        var control = rig.Engine.Find("Main Camera")!.GetComponent<CameraControl>()!;
        // Views are compared relative to this starting index, so the test does not depend on where
        // a layout's views begin.
        int first = control.ParkingCameraIndex;
        for (int stop = 0; stop < viewAtStop.Length; stop++)
        {
            // The door buttons are shown by hand, so the stops can follow one another without
            // driving to the stations.
            rig.Widgets.OpenDoors.Object.SetActive(true);
            rig.Widgets.OpenDoors.Press();
            // Opening the doors uses a view and moves the index past it, hence the 1 added. On
            // level 9 the first stop uses view 0 and skips view 1, the second uses 2, the third
            // uses 3 and skips 4, and the fourth uses 5.
            Assert.Equal(first + viewAtStop[stop] + 1, control.ParkingCameraIndex);
            rig.Widgets.CloseDoors.Object.SetActive(true);
            rig.Widgets.CloseDoors.Press();
            // The camera goes back to following one second after the doors close; waiting 1.1
            // seconds lets that finish before the next stop opens them.
            rig.StepSeconds(1.1f);
        }

        Assert.Equal(viewAtStop.Length, rig.Vehicle.CountBusStop);
        rig.AssertNoErrors();
    }

    [Fact]
    public void DoorsOpenHoldTheBusAndCloseEndsTheStop()
    {
        var rig = GameplayHarness.Start();
        var cam = rig.Engine.Find("Main Camera")!.GetComponent<VehicleCamera>()!;
        // The bus must have some throttle here, or the check that opening the doors sets the
        // slider to 0 would prove nothing.
        rig.Throttle(0.2f);
        rig.Widgets.OpenDoors.Object.SetActive(true);
        rig.Widgets.OpenDoors.Press();
        Assert.True(VehicleControls.brake);
        Assert.True(VehicleControls.civilian_move);
        Assert.Equal(0f, rig.Widgets.Speed.Value);
        Assert.False(rig.Widgets.OpenDoors.Object.ActiveSelf);
        Assert.Equal(VehicleCameraMode.Fixed, cam.Mode);
        Assert.Equal("Open", rig.Engine.FindWithTag("Animations")!.GetComponent<Animation>()!.PlayingName);
        // The brake flag is set at once, but the speed is asserted only after a frame has applied
        // it.
        rig.Step(1);
        Assert.Equal(0f, VehicleControls.move_speed);

        // Closing undoes both flags in the same call and counts the stop, while the camera stays
        // fixed for now.
        rig.Widgets.CloseDoors.Object.SetActive(true);
        rig.Widgets.CloseDoors.Press();
        Assert.False(VehicleControls.brake);
        Assert.False(VehicleControls.civilian_move);
        Assert.False(rig.Widgets.CloseDoors.Object.ActiveSelf);
        Assert.Equal(1, rig.Vehicle.CountBusStop);
        Assert.Equal("Close", rig.Engine.FindWithTag("Animations")!.GetComponent<Animation>()!.PlayingName);

        // One second later the follow camera returns; the throttle stays at 0.
        rig.StepSeconds(0.9f);
        Assert.Equal(VehicleCameraMode.Fixed, cam.Mode);
        // The two waits bracket the delay: still fixed after 0.9 seconds, following again after
        // about 1.1.
        rig.StepSeconds(0.2f);
        Assert.Equal(VehicleCameraMode.SmoothFollow, cam.Mode);
        Assert.Same(rig.Bus.Transform, cam.Target);
        // The brake is off by now, so the bus stands only because opening the doors cleared the
        // throttle; it will not pull away until the player raises it.
        Assert.Equal(0f, VehicleControls.move_speed);
        rig.AssertNoErrors();
    }
}
