using System.Numerics;

namespace Trestlan.Platform.Tests;

public class InputEdgeTests
{
    private static readonly Vector2 s_at = new(640, 360);

    // What the device says between two frames (held now, pressed since) against what the engine had: the frame's edges.
    [Theory]
    [InlineData(false, false, true, true, true, false)]    // pressed and let go between two frames: a whole click
    [InlineData(false, true, true, true, false, true)]     // pressed and still held
    [InlineData(false, true, false, true, false, true)]    // a device that reports the state only
    [InlineData(true, false, false, false, true, false)]   // let go
    [InlineData(true, true, false, false, false, true)]    // still held
    [InlineData(false, false, false, false, false, false)] // nothing happened
    public void APointerPressIsKeptEvenWhenTheButtonIsUpAgainByTheFrame(bool wasHeld, bool held, bool pressedSince, bool pressed,
        bool released, bool heldAfter)
    {
        var input = new InputState();
        input.SetPointer(s_at, wasHeld);
        input.EndFrame();

        input.SetPointer(s_at, held, pressedSince);
        Assert.Equal(pressed, input.PointerPressed);
        Assert.Equal(released, input.PointerReleased);
        Assert.Equal(heldAfter, input.PointerHeld);

        input.EndFrame();
        Assert.False(input.PointerPressed);
        Assert.False(input.PointerReleased);
    }

    [Theory]
    [InlineData(false, false, true, true, true, false)]
    [InlineData(false, true, true, true, false, true)]
    [InlineData(true, true, true, false, false, true)]     // held all along: the window repeats nothing new
    [InlineData(true, false, false, false, true, false)]
    public void AKeyTappedBetweenTwoFramesIsOnePress(bool wasDown, bool down, bool pressedSince, bool pressed, bool released,
        bool downAfter)
    {
        var input = new InputState();
        input.SetKey(Key.W, wasDown);
        input.EndFrame();

        input.SetKey(Key.W, down, pressedSince);
        Assert.Equal(pressed, input.WasKeyPressed(Key.W));
        Assert.Equal(released, input.WasKeyReleased(Key.W));
        Assert.Equal(downAfter, input.IsKeyDown(Key.W));
    }

    [Fact]
    public void AQuickClickBetweenTwoFramesPressesTheButtonOnce()
    {
        var dispatched = new List<string>();
        var e = TestKit.Loaded(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            s.Create("Play", canvas).AddComponent(new UiButton { Dispatch = dispatched.Add });
        });
        e.Step(TestKit.Frame);

        // The device's view: the button is up, but it went down since the last frame.
        e.Input.SetPointer(s_at, false, true);
        e.Step(TestKit.Frame);
        Assert.Equal(["Play"], dispatched);

        e.Input.SetPointer(s_at, false, false);
        e.Steps(3);
        Assert.Single(dispatched);

        // The same quick click off the button does nothing.
        e.Input.SetPointer(new Vector2(20, 20), false, true);
        e.Step(TestKit.Frame);
        Assert.Single(dispatched);
    }

    [Fact]
    public void EveryKeyButtonAndAxisHasItsOwnSlot()
    {
        var input = new InputState();
        foreach (var k in Enum.GetValues<Key>())
        {
            input.SetKey(k, true);
            Assert.True(input.IsKeyDown(k));
        }

        foreach (var b in Enum.GetValues<GamepadButton>())
        {
            input.SetButton(b, true);
            Assert.True(input.IsButtonDown(b));
            Assert.True(input.WasButtonPressed(b));
        }

        var axes = Enum.GetValues<GamepadAxis>();
        for (int i = 0; i < axes.Length; i++)
        {
            input.SetAxis(axes[i], i / 10f);
        }

        for (int i = 0; i < axes.Length; i++)
        {
            Assert.Equal(i / 10f, input.Axis(axes[i]));
        }
    }

    [Fact]
    public void GamepadEdgesLastOneFrameAndAxesAreClampedAndRemembered()
    {
        var input = new InputState { GamepadConnected = true };
        input.SetButton(GamepadButton.Start, true);
        input.SetAxis(GamepadAxis.LeftX, -3f);
        Assert.True(input.WasButtonPressed(GamepadButton.Start));
        Assert.Equal(-1f, input.Axis(GamepadAxis.LeftX));
        input.EndFrame();
        Assert.False(input.WasButtonPressed(GamepadButton.Start));
        Assert.True(input.IsButtonDown(GamepadButton.Start));
        Assert.Equal(-1f, input.AxisBefore(GamepadAxis.LeftX));
        input.SetButton(GamepadButton.Start, false);
        input.SetAxis(GamepadAxis.LeftX, float.NaN);
        Assert.True(input.WasButtonReleased(GamepadButton.Start));
        Assert.Equal(0f, input.Axis(GamepadAxis.LeftX));
    }

    [Fact]
    public void ABindingAnswersItsKeysAlwaysAndTheGamepadOnlyWhileConnected()
    {
        var left = new AxisDirection(GamepadAxis.LeftX, -1f);
        var binding = new InputBinding { Keys = [Key.A], Buttons = [GamepadButton.DpadLeft], Axes = [left] };
        var input = new InputState();
        input.SetButton(GamepadButton.DpadLeft, true);
        input.SetAxis(GamepadAxis.LeftX, -0.9f);
        Assert.False(binding.IsDown(input));
        Assert.False(binding.WasPressed(input));

        input.GamepadConnected = true;
        Assert.True(binding.IsDown(input));
        input.EndFrame();
        input.SetButton(GamepadButton.DpadLeft, false);

        // Held past the threshold since last frame: down, but not pushed again.
        Assert.True(binding.IsDown(input));
        Assert.False(binding.WasPressed(input));
        input.SetAxis(GamepadAxis.LeftX, -0.2f);
        Assert.False(binding.IsDown(input));
        input.EndFrame();
        input.SetAxis(GamepadAxis.LeftX, -0.6f);
        Assert.True(binding.WasPressed(input));

        input.GamepadConnected = false;
        input.SetKey(Key.A, true);
        Assert.True(binding.WasPressed(input));
    }

    // Held from frame 0 at a fixed frame time: the frames in which it fires.
    [Theory]
    [InlineData(0.35f, 0.12f, 0.02f, 60, new[] { 0, 18, 24, 30, 36, 42, 48, 54 })]
    [InlineData(0.5f, 0.25f, 0.1f, 12, new[] { 0, 5, 8, 10 })]   // a frame of 0.1 s: 0.75 falls in frame 8 (0.8)
    // Long frames fire as often as their time says (0.2, 0.25; 0.3 to 0.5).
    [InlineData(0.2f, 0.05f, 0.25f, 3, new[] { 0, 1, 1, 2, 2, 2, 2, 2 })]
    [InlineData(0f, 0f, 0.02f, 30, new[] { 0 })]                  // no repeat: once per press
    public void AHeldBindingRepeatsAtASteadyRateInEngineTime(float delay, float interval, float dt, int frames, int[] fireFrames)
    {
        var binding = new InputBinding { Keys = [Key.W], RepeatDelay = delay, RepeatInterval = interval };
        var input = new InputState();
        var repeat = new HeldRepeat();
        var fired = new List<int>();
        double now = 0;
        input.SetKey(Key.W, true);
        for (int f = 0; f < frames; f++)
        {
            int n = repeat.Fires(binding, input, now);
            for (int i = 0; i < n; i++)
            {
                fired.Add(f);
            }

            input.EndFrame();
            now += dt;
        }

        Assert.Equal(fireFrames, fired);

        // Let go: nothing more; pressed again: fires at once and waits the whole delay again.
        input.SetKey(Key.W, false);
        Assert.Equal(0, repeat.Fires(binding, input, now));
        input.EndFrame();
        input.SetKey(Key.W, true);
        Assert.Equal(1, repeat.Fires(binding, input, now + 1));
        input.EndFrame();
        Assert.Equal(0, repeat.Fires(binding, input, now + 1 + delay * 0.9));
    }
}
