/*
 * Drives the bus in the gameplay harness and checks how a run goes wrong: a badly taken turn
 * derails it, a crash volume wrecks it, and another bus or a red light fails the level. Some tests
 * reach zones and volumes by stepping frames, while others call the vehicle's handlers directly to
 * fix the order of events. DriveThroughLeftZone brings the bus to the moment a turn is judged, and
 * AssertCrashSequence follows the timed aftermath of a crash. FailedPanelReason reads -1 while no
 * failure is shown, 0 after a crash and 1 for the red-light reason.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class DrivingCrashTests
{
    // Layout 0: the second turn (a left one) starts here; its zone is the 30 units before it, ending 6 short.
    private static readonly float s_secondTurn = 90f + MathF.PI * 40f / 2f + 140f;

    /// <summary>Drives through the left zone before the second turn at a throttle step, steering as asked inside it.</summary>
    internal static GameplayHarness DriveThroughLeftZone(int step, float steerInZone)
    {
        var rig = GameplayHarness.Start();
        // The turn starts at about 292.8, so the bus is put at 242.8, still short of the zone, and
        // has to enter it by driving.
        rig.PlaceBus(s_secondTurn - 50f);
        rig.Throttle(KeyboardControls.ThrottleValue(step));
        bool entered = false;
        // Ends on the first frame after entry where ForwardLeft is false again, so callers get the
        // bus just as the turn was judged. The 600-frame limit stops a bus that never arrives from
        // hanging the test.
        for (int i = 0; i < 600 && !(entered && !rig.Vehicle.ForwardLeft); i++)
        {
            rig.Step(1);
            if (rig.Vehicle.ForwardLeft && !entered)
            {
                entered = true;
                rig.Widgets.Steer.Value = steerInZone;
            }
        }

        Assert.True(entered, "the bus never entered the zone");
        Assert.False(rig.Vehicle.ForwardLeft);
        return rig;
    }

    /// <summary>
    /// A throttle step adds 24 to the readout, so step 3 shows 72. Step 8 derails even though the
    /// steering is held fully left, which separates the speed rule from the steering rule.
    /// </summary>
    [Theory]
    [InlineData(7, 0f, false)]    // readout 168, held left: the turn is taken
    [InlineData(3, 0.2f, false)]
    [InlineData(7, 0.5f, true)]   // centred: derails
    [InlineData(7, 1f, true)]     // the wrong way
    [InlineData(8, 0f, true)]     // readout 192: too fast to confirm
    public void LeavingALeftZoneJudgesTheTurn(int step, float steer, bool derails)
    {
        var rig = DriveThroughLeftZone(step, steer);
        Assert.Equal(derails, rig.Vehicle.IsOutOfTrack);
        // Derailing also takes the motor away and mutes the engine, while a taken turn leaves
        // both. Check is clear in either case, so no confirmation is carried to a later turn.
        Assert.Equal(derails, rig.Motor == null);
        Assert.Equal(derails, rig.Vehicle.EngineSource.Mute);
        Assert.False(rig.Vehicle.Check);
        rig.AssertNoErrors();
    }

    [Fact]
    public void ATakenTurnKeepsTheBusOnTheTrackRoundTheCorner()
    {
        var rig = DriveThroughLeftZone(7, 0f);
        float before = rig.Motor!.Distance;
        rig.StepSeconds(3f);
        // Step 7 rides at 21 units per second, so three seconds should add about 63.
        Assert.InRange(rig.Motor!.Distance, before + 60f, before + 64f);
        Assert.Equal(-1, rig.FailedPanelReason);
    }

    [Fact]
    public void ADerailedBusDriftsStraightOnIntoTheCrashVolumeAndTheLevelFails()
    {
        var rig = DriveThroughLeftZone(7, 0.5f);
        var start = rig.Bus.Transform.Position;
        var heading = rig.Bus.Transform.Forward;

        // Drift at the last speed along its own axis until the crash volume ahead stops it.
        rig.Step(6);
        var drifted = rig.Bus.Transform.Position - start;
        Assert.Equal(21f * 6 * GameplayHarness.Dt, drifted.Length(), 2);
        // A dot product above 0.9999 allows less than one degree between the drift and the old
        // heading.
        Assert.True(Vector3.Dot(Vector3.Normalize(drifted), heading) > 0.9999f);

        int frames = 0;
        // If the limit runs out first, IsOutOfTrack is still set and the asserts below fail, so a
        // drift that never hits anything cannot pass.
        while (rig.Vehicle.IsOutOfTrack && frames++ < 600)
        {
            rig.Step(1);
        }

        Assert.True(rig.Vehicle.IsCrash);
        Assert.False(rig.Vehicle.IsOutOfTrack);
        var stopped = rig.Bus.Transform.Position;
        AssertCrashSequence(rig);
        Assert.Equal(stopped, rig.Bus.Transform.Position);
    }

    [Fact]
    public void ACrashVolumeTouchedOnTheTrackCrashesAtOnce()
    {
        var rig = GameplayHarness.Start();
        rig.PlaceBus(120f);
        rig.Throttle(0.5f);
        Assert.NotNull(rig.Motor);
        // The volume stands 12 units ahead along the bus's own heading, so the motor drives into
        // it while still on the track.
        rig.VolumeAtBus("Finish", rig.Bus.Transform.Forward * 12f);
        int frames = 0;
        while (!rig.Vehicle.IsCrash && frames++ < 120)
        {
            rig.Step(1);
        }

        Assert.True(rig.Vehicle.IsCrash);
        // The crash flag is checked first; the motor is expected to be gone only after one more
        // frame.
        rig.Step(1);
        Assert.Null(rig.Motor);
        var stopped = rig.Bus.Transform.Position;
        AssertCrashSequence(rig);
        Assert.Equal(stopped, rig.Bus.Transform.Position);
    }

    // Engine muted, camera controller off and shaking, fire after 0.05 s, the crash reason after 3.05 s.
    private static void AssertCrashSequence(GameplayHarness rig)
    {
        // Call this within a frame or so of the crash: the fire's first child must still be
        // inactive here, and the waits below count from this moment.
        var cam = rig.Engine.Find("Main Camera")!;
        Assert.True(rig.Vehicle.EngineSource.Mute);
        Assert.False(cam.GetComponent<VehicleCamera>()!.Enabled);
        Assert.True(cam.GetComponent<CameraShake>()!.Enabled);
        var fire = rig.Engine.FindWithTag("Fire")!;
        Assert.Same(rig.Bus, fire.Parent);
        Assert.False(fire.GetChild(0).ActiveSelf);

        rig.StepSeconds(0.1f);
        for (int i = 0; i < fire.ChildCount; i++)
        {
            Assert.True(fire.GetChild(i).ActiveSelf);
        }

        // 0.1 + 2.85 = 2.95 s is still short of 3.05 s, so no panel may be up; the next 0.2 s
        // reaches 3.15 s and passes it.
        rig.StepSeconds(2.85f);
        Assert.Equal(-1, rig.FailedPanelReason);
        rig.StepSeconds(0.2f);
        Assert.Equal(0, rig.FailedPanelReason);
        rig.AssertNoErrors();
    }

    [Fact]
    public void TouchingACrossingBusFailsAtOnceWithTheRedLightReason()
    {
        var rig = GameplayHarness.Start();
        rig.PlaceBus(120f);
        rig.Throttle(0.5f);
        rig.VolumeAtBus("OtherBus", rig.Bus.Transform.Forward * 10f);
        int frames = 0;
        // Waits on the panel rather than a vehicle flag, because this failure is reported without
        // the three-second delay of a crash.
        while (rig.FailedPanelReason < 0 && frames++ < 120)
        {
            rig.Step(1);
        }

        Assert.Equal(1, rig.FailedPanelReason);
        Assert.True(rig.Vehicle.IsSignalViolate);
        Assert.False(rig.Vehicle.IsCrash);
        rig.Step(1);
        Assert.Null(rig.Motor);

        // No crash sequence: no fire, no shake.
        var cam = rig.Engine.Find("Main Camera")!;
        Assert.True(cam.GetComponent<VehicleCamera>()!.Enabled);
        Assert.False(cam.GetComponent<CameraShake>()!.Enabled);
        Assert.False(rig.Engine.FindWithTag("Fire")!.GetChild(0).ActiveSelf);
        rig.AssertNoErrors();
    }

    [Fact]
    public void ARedLightDuringADerailmentDriftFailsWithTheRedLightReason()
    {
        var rig = DriveThroughLeftZone(7, 0.5f);
        Assert.True(rig.Vehicle.IsOutOfTrack);

        // The stop line of a signal reports the bus itself.
        rig.Vehicle.SignalCheck();
        rig.Vehicle.signalViolate();
        Assert.Equal(1, rig.FailedPanelReason);
        rig.AssertNoErrors();
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.08f, false)]
    [InlineData(0.12f, true)]
    [InlineData(0.5f, true)]
    public void ATurnExitWithinATenthOfASecondOfTheLastIsNotJudged(float after, bool judged)
    {
        var rig = GameplayHarness.Start();
        rig.PlaceBus(120f);
        rig.Throttle(0.5f);
        // Index 0 is the forward left zone. With the steering at 0, one frame is enough to confirm
        // the turn, which Check shows.
        rig.Vehicle.turnHandling(true, 0);
        rig.Widgets.Steer.Value = 0f;
        rig.Step(1);
        Assert.True(rig.Vehicle.Check);

        // A first collider leaves: the confirmed turn passes and opens the guard.
        rig.Vehicle.Crash();
        Assert.True(rig.Vehicle.IsCrashCalling);
        Assert.False(rig.Vehicle.Check);

        // Crash used up the confirmation, so a second exit has nothing to pass on. Whether it
        // derails depends only on the guard: after 0.08 s it is ignored, after 0.12 s it is
        // judged.
        rig.Vehicle.SteerUp();
        rig.StepSeconds(after);
        Assert.Equal(!judged, rig.Vehicle.IsCrashCalling);
        rig.Vehicle.Crash();
        Assert.Equal(judged, rig.Vehicle.IsOutOfTrack);
    }

    [Fact]
    public void AForwardRightZoneEnteredAndLeftInReverseRaisesNothingAndNeverDerails()
    {
        var rig = GameplayHarness.Start();
        // The gear is changed before the zone is entered, so the forward zone never raises
        // ForwardRight and the Crash call below finds no turn to judge.
        rig.Vehicle.GearUp();
        rig.Throttle(0.5f);
        rig.Vehicle.turnHandling(true, 1);
        Assert.False(rig.Vehicle.ForwardRight);
        rig.Vehicle.Crash();
        rig.Vehicle.turnHandling(false, 1);
        Assert.False(rig.Vehicle.IsOutOfTrack);
        Assert.NotNull(rig.Motor);
    }

    /// <summary>
    /// Matching is case-sensitive, as the lower-case row shows. The indices are those turnHandling
    /// takes, and -1 means the tag is no turn zone.
    /// </summary>
    [Theory]
    [InlineData("Forward_Left", 0)]
    [InlineData("Forward_Right", 1)]
    [InlineData("Back_Left", 2)]
    [InlineData("Back_Right", 3)]
    [InlineData("Finish", -1)]
    [InlineData("forward_left", -1)]
    [InlineData("Untagged", -1)]
    public void TurnZoneTagsMapToTheirIndex(string tag, int index)
    {
        var rig = GameplayHarness.Start();
        var o = rig.Engine.CreateObject("Zone");
        o.Tag = tag;
        Assert.Equal(index, CollisionDetection.TurnIndex(o));
    }

    [Fact]
    public void OnlyPlayerCollidersReact()
    {
        var rig = GameplayHarness.Start();
        rig.PlaceBus(120f);
        rig.Throttle(0.5f);

        // A sensor of the bus that is not tagged "Player" carries the component too: it must not react.
        var hull = rig.Bus.FindChild("Hull")!;
        // With the hull's own detector off, only the sensor added below can react, so the result
        // depends on its tag alone.
        hull.GetComponent<CollisionDetection>()!.Enabled = false;
        var sensor = rig.Engine.CreateObject("Sensor", rig.Bus);
        sensor.Transform.LocalPosition = Vector3.Zero;
        sensor.AddComponent(new BoxCollider { Size = new Vector3(3f, 3f, 11f) });
        sensor.AddComponent(new CollisionDetection());
        rig.Step(1);
        rig.VolumeAtBus("OtherBus");
        rig.Step(3);
        Assert.Equal(-1, rig.FailedPanelReason);

        sensor.Tag = "Player";
        // A second volume is created after the tag is set, so that an overlap begins while the
        // sensor counts as a player collider.
        rig.VolumeAtBus("OtherBus", new Vector3(0f, 0f, 0f));
        rig.Step(3);
        Assert.Equal(1, rig.FailedPanelReason);
    }
}
