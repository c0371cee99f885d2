/*
 * Checks that each driving key works through the same on-screen control that the pointer uses,
 * with that control's limits. A test starts a level, sets keys on the engine's input, steps frames
 * and reads the widgets, the vehicle and the static fields of VehicleControls. Tap serves keys
 * that act once, while steering tests hold a key over several frames, because letting go has an
 * effect of its own. Visibility matters throughout: a hidden control must ignore its key. Two
 * tests at the end call the static helpers of KeyboardControls without starting a level.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class DrivingKeyboardTests
{
    /// <summary>
    /// The frame after the release is needed as well as the one with the key down: it lets release
    /// handling run, and it makes the next Tap count as a new press.
    /// </summary>
    private static void Tap(GameplayHarness rig, Key key)
    {
        rig.Engine.Input.SetKey(key, true);
        rig.Step(1);
        rig.Engine.Input.SetKey(key, false);
        rig.Step(1);
    }

    /// <summary>
    /// Steps stay within 0 to 10: W at 10 and S at 0 change nothing. The arrow keys do the same as
    /// W and S.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0, 1)]
    [InlineData(Key.Up, 3, 4)]
    [InlineData(Key.W, 9, 10)]
    [InlineData(Key.W, 10, 10)]
    [InlineData(Key.S, 3, 2)]
    [InlineData(Key.Down, 1, 0)]
    [InlineData(Key.S, 0, 0)]
    public void ThrottleKeysStepTheThrottle(Key key, int from, int to)
    {
        var rig = GameplayHarness.Start();
        rig.Throttle(KeyboardControls.ThrottleValue(from));
        Tap(rig, key);
        Assert.Equal(to, rig.Vehicle.ThrottleStep);
        // Each step is worth 3 units of speed, so step 10 gives 30.
        Assert.Equal(3f * to, VehicleControls.move_speed);
    }

    [Fact]
    public void ThrottleKeysReachEveryStepAndTheReadoutFollows()
    {
        var rig = GameplayHarness.Start();
        for (int step = 1; step <= 10; step++)
        {
            Tap(rig, Key.W);
            Assert.Equal(step, rig.Vehicle.ThrottleStep);
            // The readout shows 24 per step, not the motor's speed of 3 per step: step 7 reads 168
            // while the bus moves at 21.
            Assert.Equal((24 * step).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Widgets.SpeedText.Text);
        }
    }

    /// <summary>
    /// Three taps in a row show that the switch goes both ways at low speed, -1 then 1 then -1.
    /// From step 3 on each tap is refused and the gear stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { -1, 1, -1 })]
    [InlineData(2, new[] { -1, 1, -1 })]
    [InlineData(3, new[] { 1, 1, 1 })]
    [InlineData(6, new[] { 1, 1, 1 })]
    public void RFlipsTheGearSwitchThroughItsRelease(int step, int[] gears)
    {
        var rig = GameplayHarness.Start();
        rig.Throttle(KeyboardControls.ThrottleValue(step));
        foreach (int g in gears)
        {
            Tap(rig, Key.R);
            Assert.Equal(g, rig.Vehicle.GearValue);
            // The slider has to agree with the gear after a refusal too, so it must spring back to
            // 1 and not stay where the key pushed it.
            Assert.Equal(g == 1 ? 1f : 0f, rig.Widgets.Gear.Value);
        }
    }

    [Theory]
    [InlineData(Key.A, 0f)]
    [InlineData(Key.Left, 0f)]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.Right, 1f)]
    public void SteeringKeysHoldWhilePressedAndCentreOnRelease(Key key, float held)
    {
        var rig = GameplayHarness.Start();
        int releases = 0;
        rig.Widgets.Steer.Released += () => releases++;
        rig.Engine.Input.SetKey(key, true);
        rig.Step(10);
        Assert.Equal(held, rig.Widgets.Steer.Value);
        Assert.True(rig.Widgets.Steer.IsDragging);
        rig.Engine.Input.SetKey(key, false);
        rig.Step(1);
        Assert.Equal(0.5f, rig.Widgets.Steer.Value);
        // Ten held frames end in a single release, so the key counts as one drag and does not
        // press and let go on each frame.
        Assert.Equal(1, releases);
        Assert.False(rig.Widgets.Steer.IsDragging);
    }

    [Fact]
    public void SteeringHeldLeftThroughALeftZoneConfirmsTheTurn()
    {
        var rig = GameplayHarness.Start();
        rig.Throttle(KeyboardControls.ThrottleValue(7));
        rig.Vehicle.turnHandling(true, 0);
        rig.Engine.Input.SetKey(Key.A, true);
        rig.Step(2);
        Assert.True(rig.Vehicle.Check);
        rig.Engine.Input.SetKey(Key.A, false);
        rig.Step(1);
        // The confirmation outlasts the key. A driver may let go before the end of the zone, since
        // it is leaving the zone that uses Check up.
        Assert.True(rig.Vehicle.Check);
    }

    [Fact]
    public void BothSteeringSidesKeepTheFirstAndTheOtherWinsWhenItIsLetGo()
    {
        var rig = GameplayHarness.Start();
        rig.Engine.Input.SetKey(Key.A, true);
        rig.Step(1);
        rig.Engine.Input.SetKey(Key.D, true);
        rig.Step(1);
        Assert.Equal(0f, rig.Widgets.Steer.Value);
        rig.Engine.Input.SetKey(Key.A, false);
        // One frame is enough for D to take over, and the slider ends at 1, not at the centre. D
        // was not pressed again: the key still held is picked up.
        rig.Step(1);
        Assert.Equal(1f, rig.Widgets.Steer.Value);
    }

    [Theory]
    [InlineData(Key.O, false, false)]
    [InlineData(Key.O, true, true)]
    public void OOpensTheDoorsOnlyWhenItsButtonIsShown(Key key, bool shown, bool opened)
    {
        var rig = GameplayHarness.Start();
        rig.Widgets.OpenDoors.Object.SetActive(shown);
        Tap(rig, key);
        // Both flags are static, so the hidden case also relies on a newly started level having
        // them off.
        Assert.Equal(opened, VehicleControls.brake);
        Assert.Equal(opened, VehicleControls.civilian_move);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void CClosesTheDoorsOnlyWhenItsButtonIsShown(bool shown, int stops)
    {
        var rig = GameplayHarness.Start();
        rig.Widgets.OpenDoors.Object.SetActive(true);
        Tap(rig, Key.O);
        Assert.True(VehicleControls.brake);
        // Set either way, so the result depends on the button's visibility and not on what opening
        // the doors did to it.
        rig.Widgets.CloseDoors.Object.SetActive(shown);
        Tap(rig, Key.C);
        Assert.Equal(stops, rig.Vehicle.CountBusStop);
        // With the close button hidden the key does nothing, so the brake set by opening the doors
        // must still be on.
        Assert.Equal(!shown, VehicleControls.brake);
    }

    [Theory]
    [InlineData(Key.V, "CameraButton")]
    [InlineData(Key.H, "HornButton")]
    public void ButtonKeysPressTheirButton(Key key, string button)
    {
        var rig = GameplayHarness.Start();
        var target = button == "CameraButton" ? rig.Widgets.CameraButton : rig.Widgets.HornButton;
        int presses = 0;
        target.Clicked += _ => presses++;
        Tap(rig, key);
        Assert.Equal(1, presses);
        // The camera key has an effect that can be read back: one press moves the view index from
        // 0 to 1.
        if (key == Key.V)
        {
            Assert.Equal(1, rig.Vehicle.CameraViewIndex);
        }
    }

    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.R)]
    [InlineData(Key.A)]
    [InlineData(Key.V)]
    [InlineData(Key.H)]
    public void HiddenDrivingControlsIgnoreTheirKeys(Key key)
    {
        var rig = GameplayHarness.Start();
        rig.Throttle(0f);
        int presses = 0;
        rig.Widgets.CameraButton.Clicked += _ => presses++;
        rig.Widgets.HornButton.Clicked += _ => presses++;
        // The driving controls hang under this child, so hiding it hides them together. The
        // asserts below then expect the starting values: step 0, gear 1, centred steering, first
        // view.
        rig.Widgets.Controls.GetChild(1).SetActive(false);
        rig.Engine.Input.SetKey(key, true);
        rig.Step(3);
        Assert.Equal(0, rig.Vehicle.ThrottleStep);
        Assert.Equal(1, rig.Vehicle.GearValue);
        Assert.Equal(0.5f, rig.Widgets.Steer.Value);
        Assert.Equal(0, presses);
        Assert.Equal(0, rig.Vehicle.CameraViewIndex);
    }

    [Fact]
    public void HidingTheSteeringWhileHeldLetsItGo()
    {
        var rig = GameplayHarness.Start();
        rig.Engine.Input.SetKey(Key.D, true);
        rig.Step(2);
        Assert.Equal(1f, rig.Widgets.Steer.Value);
        // D stays down from here on, so the release has to come from the control being hidden.
        // Otherwise the bus would go on turning with no control on screen.
        rig.Widgets.Controls.GetChild(1).SetActive(false);
        rig.Step(1);
        Assert.Equal(0.5f, rig.Widgets.Steer.Value);
        Assert.Equal(0, rig.Keys.SteerSide);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void PauseKeysGoThroughTheButtonDispatch(Key key)
    {
        var rig = GameplayHarness.Start();
        var sent = new List<string>();
        // The list takes the place of the real dispatch, so the command is recorded and not
        // carried out. A single entry shows that one press sends one command, with nothing sent on
        // the release.
        rig.Keys.Dispatch = sent.Add;
        Tap(rig, key);
        Assert.Equal(["Pause"], sent);
    }

    /// <summary>
    /// The panel is what tells a paused game from a finished one: time is stopped in both the
    /// second and third rows, but without the pause panel the answer is null.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, "Pause")]
    [InlineData(true, 0f, "Resume")]
    [InlineData(false, 0f, null)]    // a result panel stopped time: nothing to pause or resume
    public void PauseKeyPausesWhilePlayingAndResumesFromThePausePanel(bool pausePanelShown, float timeScale, string? command)
    {
        Assert.Equal(command, KeyboardControls.PauseCommand(pausePanelShown, timeScale));
    }

    /// <summary>
    /// Between the ends the value sits half a step up: step 3 is 0.35, which times 10 is 3.5 and
    /// truncates to 3. At exactly 0.3 a small rounding error could drop it to step 2. The ends are
    /// exact, 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.15f)]
    [InlineData(3, 0.35f)]
    [InlineData(7, 0.75f)]
    [InlineData(10, 1f)]
    public void ThrottleValueShowsItsStep(int step, float value)
    {
        Assert.Equal(value, KeyboardControls.ThrottleValue(step), 5);
        Assert.Equal(step, (int)(KeyboardControls.ThrottleValue(step) * 10f));
    }
}
