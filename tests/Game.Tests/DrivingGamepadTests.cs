/*
 * Drives the game by gamepad and by held or tapped keys, and checks the result on the on-screen
 * widgets and the vehicle. Rig starts a level with the pad connected; without that flag pad input
 * is ignored. Input is set on the engine and takes effect when the harness steps, so each change
 * is followed by at least one frame before an assert. The later tests cover the repeat rate of a
 * held throttle, the note shown when a gear change is refused, and the key badges on the controls.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>The gamepad and held keys through the same widgets the pointer drives, and the notes the keys bring.</summary>
public class DrivingGamepadTests
{
    private static GameplayHarness Rig()
    {
        var rig = GameplayHarness.Start();
        rig.Engine.Input.GamepadConnected = true;
        return rig;
    }

    /// <summary>
    /// Holds the button for one frame and then steps a frame with it up. Without the second frame,
    /// two taps in a row would look like one long press.
    /// </summary>
    private static void TapButton(GameplayHarness rig, GamepadButton b)
    {
        rig.Engine.Input.SetButton(b, true);
        rig.Step(1);
        rig.Engine.Input.SetButton(b, false);
        rig.Step(1);
    }

    [Theory]
    [InlineData(GamepadButton.FaceLeft, "HornButton")]
    [InlineData(GamepadButton.FaceUp, "CameraButton")]
    public void FaceButtonsPressTheirWidget(GamepadButton pad, string widget)
    {
        var rig = Rig();
        var target = widget == "HornButton" ? rig.Widgets.HornButton : rig.Widgets.CameraButton;
        int presses = 0;
        target.Clicked += _ => presses++;
        TapButton(rig, pad);
        Assert.Equal(1, presses);
    }

    /// <summary>
    /// One button serves both actions, so visibility decides which one it triggers. The test shows
    /// each door button by hand, as no bus stop is involved. The stop is counted on closing, not on
    /// opening: the count is still 0 after the first tap and 1 after the second.
    /// </summary>
    [Fact]
    public void TheBottomFaceButtonOpensThenClosesTheDoorsWhicheverIsShown()
    {
        var rig = Rig();
        rig.Widgets.OpenDoors.Object.SetActive(true);
        TapButton(rig, GamepadButton.FaceDown);
        Assert.True(VehicleControls.brake);
        Assert.False(rig.Widgets.OpenDoors.Object.ActiveSelf);
        Assert.Equal(0, rig.Vehicle.CountBusStop);
        rig.Widgets.CloseDoors.Object.SetActive(true);
        TapButton(rig, GamepadButton.FaceDown);
        Assert.Equal(1, rig.Vehicle.CountBusStop);
        Assert.False(VehicleControls.brake);
    }

    [Fact]
    public void StartPausesAndResumesThroughTheDispatch()
    {
        var rig = Rig();
        TapButton(rig, GamepadButton.Start);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Shown(0));
        // Time scale is 0 here, so the second tap also shows that input is still handled while the
        // game is paused.
        TapButton(rig, GamepadButton.Start);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Shown(0));
    }

    /// <summary>
    /// The stick acts as a switch, not in proportion: 0.8 gives the full 1, and 0.3 leaves the
    /// slider at its centre of 0.5.
    /// </summary>
    [Theory]
    [InlineData(-0.8f, 0f)]
    [InlineData(0.8f, 1f)]
    [InlineData(0.3f, 0.5f)]   // inside the dead zone
    public void TheLeftStickHoldsTheSteeringAndLetsGoToTheCentre(float stick, float held)
    {
        var rig = Rig();
        rig.Engine.Input.SetAxis(GamepadAxis.LeftX, stick);
        rig.Step(5);
        Assert.Equal(held, rig.Widgets.Steer.Value);
        rig.Engine.Input.SetAxis(GamepadAxis.LeftX, 0f);
        rig.Step(1);
        Assert.Equal(0.5f, rig.Widgets.Steer.Value);
        Assert.False(rig.Widgets.Steer.IsDragging);
    }

    [Fact]
    public void RightShoulderFlipsTheGearAndTheDisconnectedPadIsIgnored()
    {
        var rig = Rig();
        TapButton(rig, GamepadButton.RightShoulder);
        Assert.Equal(-1, rig.Vehicle.GearValue);
        // The gear is already at -1, so a tap that got through would flip it back to 1, and the
        // trigger held for 60 frames would raise the throttle. Both values staying put shows that
        // the pad is cut off.
        rig.Engine.Input.GamepadConnected = false;
        TapButton(rig, GamepadButton.RightShoulder);
        rig.Engine.Input.SetAxis(GamepadAxis.RightTrigger, 1f);
        rig.Step(60);
        Assert.Equal(-1, rig.Vehicle.GearValue);
        Assert.Equal(0, rig.Vehicle.ThrottleStep);
    }

    // Held from the first frame at 60 fps: one step at once, one after the delay, then one per interval.
    public static TheoryData<string, float, int> Holds()
    {
        // A hold of t seconds past the delay gives 2 steps plus one per full interval. With d + 3
        // * i that is 2 + 3 = 5; d + 20 * i would give 22 but stops at 10. The extra 0.02 s is a
        // little over one frame, so rounding cannot put the expected step just out of reach.
        float d = Bindings.ThrottleRepeatDelay;
        float i = Bindings.ThrottleRepeatInterval;
        return new()
        {
            { "key", 0.1f, 1 },
            { "key", d - 0.05f, 1 },
            { "key", d + 0.02f, 2 },
            { "key", d + 3 * i + 0.02f, 5 },
            { "key", d + 20 * i, 10 },   // the top step stops it
            { "trigger", d + 2 * i + 0.02f, 4 },
            { "stick", d + 0.02f, 2 },
        };
    }

    [Theory]
    [MemberData(nameof(Holds))]
    public void HoldingThrottleUpStepsAtASteadyRate(string how, float seconds, int steps)
    {
        var rig = Rig();
        var input = rig.Engine.Input;
        switch (how)
        {
            case "key":
                input.SetKey(Key.W, true);
                break;
            case "trigger":
                input.SetAxis(GamepadAxis.RightTrigger, 1f);
                break;
            default:
                // Up on the stick is the negative direction of this axis.
                input.SetAxis(GamepadAxis.LeftY, -1f);
                break;
        }

        // The first frame counts as time zero, so n frames reach n - 1 frame times; the added one
        // makes the hold last the asked number of seconds.
        int frames = (int)MathF.Floor(seconds / GameplayHarness.Dt) + 1;
        rig.Step(frames);
        Assert.Equal(steps, rig.Vehicle.ThrottleStep);

        // Let go: it stays where it is.
        input.SetKey(Key.W, false);
        input.SetAxis(GamepadAxis.RightTrigger, 0f);
        input.SetAxis(GamepadAxis.LeftY, 0f);
        rig.StepSeconds(1f);
        Assert.Equal(steps, rig.Vehicle.ThrottleStep);
    }

    [Fact]
    public void HoldingThrottleDownFromTheTopStepsDownAtTheSameRate()
    {
        var rig = Rig();
        rig.Throttle(KeyboardControls.ThrottleValue(10));
        rig.Engine.Input.SetKey(Key.S, true);
        // One step at once, one after the delay and two more intervals make four steps, from 10
        // down to 6.
        rig.StepSeconds(Bindings.ThrottleRepeatDelay + 2 * Bindings.ThrottleRepeatInterval + 0.02f);
        Assert.Equal(6, rig.Vehicle.ThrottleStep);
    }

    /// <summary>
    /// The limit lies between steps 2 and 3: at 3 the gear stays at 1 and the note appears, at 2
    /// the gear goes to -1 and the note stays hidden.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(3, true)]
    [InlineData(2, false)]   // slow enough: the gear changes, nothing to say
    public void RRefusedAtSpeedSaysSlowDownForAMoment(int step, bool refused)
    {
        var rig = Rig();
        rig.Throttle(KeyboardControls.ThrottleValue(step));
        var hint = rig.Engine.FindIncludingInactive("GearHint")!;
        Assert.False(hint.ActiveSelf);
        rig.Engine.Input.TapKey(Key.R);
        rig.Step(1);
        Assert.Equal(refused ? 1 : -1, rig.Vehicle.GearValue);
        Assert.Equal(refused, hint.ActiveInHierarchy);
        // The text is looked up with inactive objects included, because in the accepted case the
        // note is never shown.
        Assert.Equal("Slow down to change gear", hint.GetComponentInChildren<UiText>(true)!.Text);

        // Checks 0.1 s before and 0.1 s after the note is due to go, so a change to
        // GearHintSeconds needs no change here.
        rig.StepSeconds(KeyboardControls.GearHintSeconds - 0.1f);
        Assert.Equal(refused, hint.ActiveInHierarchy);
        rig.StepSeconds(0.2f);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void ARefusalAgainKeepsTheNoteUpItsWholeTimeFromThen()
    {
        var rig = Rig();
        rig.Throttle(KeyboardControls.ThrottleValue(6));
        var hint = rig.Engine.FindIncludingInactive("GearHint")!;
        rig.Engine.Input.TapKey(Key.R);
        rig.StepSeconds(1.5f);
        rig.Engine.Input.TapKey(Key.R);
        // Now 3 s after the first refusal but 1.5 s after the second. The last check comes 2.1 s
        // after the second, so the note must last between 1.5 and 2.1 s, and a timer that did not
        // restart would have hidden it by now.
        rig.StepSeconds(1.5f);
        Assert.True(hint.ActiveSelf);
        rig.StepSeconds(0.6f);
        Assert.False(hint.ActiveSelf);
    }

    [Theory]
    [InlineData("ThrottleKeys", "W/S")]
    [InlineData("GearKeys", "R")]
    [InlineData("SteerKeys", "A/D")]
    [InlineData("HornKeys", "H")]
    [InlineData("CameraKeys", "V")]
    [InlineData("OpenDoorsKeys", "O")]
    [InlineData("CloseDoorsKeys", "C")]
    [InlineData("PauseKeys", "Esc")]
    public void EveryControlShowsItsKeyFromTheTable(string badge, string text)
    {
        var rig = Rig();
        var o = rig.Engine.FindIncludingInactive(badge)!;
        Assert.Equal(text, o.GetComponentInChildren<UiText>(true)!.Text);
        // The badge must not be a pointer target, or it could take presses meant for the control
        // it labels.
        Assert.False(o.GetComponent<UiImage>()!.RaycastTarget);
    }
}
