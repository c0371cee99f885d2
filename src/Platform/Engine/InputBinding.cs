namespace Trestlan.Platform;

/// <summary>One direction of a gamepad axis, held past a threshold (a stick pushed left, a trigger pulled).</summary>
public readonly record struct AxisDirection(GamepadAxis Axis, float Sign, float Threshold = 0.5f)
{
    public bool IsHeld(InputState input) => input.Axis(Axis) * Sign >= Threshold;

    /// <summary>Crossed the threshold this frame.</summary>
    public bool WasPushed(InputState input) => IsHeld(input) && input.AxisBefore(Axis) * Sign < Threshold;
}

/// <summary>
/// What triggers one action: any of its keys, gamepad buttons or axis directions. For a held action,
/// <see cref="RepeatDelay"/> and <see cref="RepeatInterval"/> (engine seconds) make it fire again while held.
/// </summary>
public sealed class InputBinding
{
    public static readonly InputBinding None = new();

    public Key[] Keys { get; init; } = [];

    public GamepadButton[] Buttons { get; init; } = [];

    public AxisDirection[] Axes { get; init; } = [];

    /// <summary>Seconds held before the first repeat; 0 for an action that fires once per press.</summary>
    public float RepeatDelay { get; init; }

    /// <summary>Seconds between repeats after the first.</summary>
    public float RepeatInterval { get; init; }

    public bool Repeats => RepeatDelay > 0f && RepeatInterval > 0f;

    public bool IsDown(InputState input)
    {
        foreach (var k in Keys)
        {
            if (input.IsKeyDown(k))
            {
                return true;
            }
        }

        if (!input.GamepadConnected)
        {
            return false;
        }

        foreach (var b in Buttons)
        {
            if (input.IsButtonDown(b))
            {
                return true;
            }
        }

        foreach (var a in Axes)
        {
            if (a.IsHeld(input))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Pressed this frame: a key or button went down, or an axis crossed its threshold.</summary>
    public bool WasPressed(InputState input)
    {
        foreach (var k in Keys)
        {
            if (input.WasKeyPressed(k))
            {
                return true;
            }
        }

        if (!input.GamepadConnected)
        {
            return false;
        }

        foreach (var b in Buttons)
        {
            if (input.WasButtonPressed(b))
            {
                return true;
            }
        }

        foreach (var a in Axes)
        {
            if (a.WasPushed(input))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// Turns a held binding into a steady stream of firings: one on the press, one after the repeat delay, then
/// one per interval, all counted in the engine time passed in, so a long frame fires as often as its time says.
/// </summary>
public struct HeldRepeat
{
    private double _next;
    private bool _held;

    /// <summary>How many times the action fires this frame.</summary>
    public int Fires(InputBinding binding, InputState input, double now)
    {
        bool pressed = binding.WasPressed(input);
        bool down = binding.IsDown(input);
        if (pressed)
        {
            _held = down;
            _next = now + binding.RepeatDelay;
            return 1;
        }

        if (!down || !_held || !binding.Repeats)
        {
            _held = down && _held;
            return 0;
        }

        int n = 0;
        while (now + GameTime.WaitSlack >= _next && n < 100)
        {
            _next += binding.RepeatInterval;
            n++;
        }

        return n;
    }
}
