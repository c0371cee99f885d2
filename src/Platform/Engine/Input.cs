using System.Numerics;

namespace Trestlan.Platform;

/// <summary>Keys the game listens to; the backend maps physical keys onto these.</summary>
public enum Key
{
    None,
    W, A, S, D, R, O, C, H, V, P, M, N, B, E, Q, F, G, L, T, Y, U, I, J, K, X, Z,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F12,
    F8, Shift,
}

/// <summary>Gamepad buttons by position (the bottom face button is A on one pad and Cross on another).</summary>
public enum GamepadButton
{
    FaceDown,
    FaceRight,
    FaceLeft,
    FaceUp,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftShoulder,
    RightShoulder,
    Select,
    Start,
}

/// <summary>Gamepad axes: sticks from -1 to 1 (up is negative), triggers from 0 (released) to 1.</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// Pointer, touches, keys and the gamepad for the current frame, in screen pixels (origin top-left).
/// The backend (or a test) sets the state before <see cref="Engine.Step"/>; edges are cleared after the frame.
/// </summary>
public sealed class InputState
{
    private static readonly int s_keyCount = SlotsOf<Key>();
    private static readonly int s_buttonCount = SlotsOf<GamepadButton>();
    private static readonly int s_axisCount = SlotsOf<GamepadAxis>();

    private readonly bool[] _down = new bool[s_keyCount];
    private readonly bool[] _pressed = new bool[s_keyCount];
    private readonly bool[] _released = new bool[s_keyCount];
    private readonly bool[] _buttonDown = new bool[s_buttonCount];
    private readonly bool[] _buttonPressed = new bool[s_buttonCount];
    private readonly bool[] _buttonReleased = new bool[s_buttonCount];
    private readonly float[] _axes = new float[s_axisCount];
    private readonly float[] _axesBefore = new float[s_axisCount];
    private readonly List<Touch> _touches = new();
    private int _pointerFinger = -1;

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public float ScrollDelta { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public bool IsKeyDown(Key key) => _down[(int)key];

    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    public bool WasKeyReleased(Key key) => _released[(int)key];

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if (_down[k] == down)
        {
            return;
        }

        _down[k] = down;
        if (down)
        {
            _pressed[k] = true;
        }
        else
        {
            _released[k] = true;
        }
    }

    /// <summary>Press and release within one frame (a tap of the key).</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    /// <summary>
    /// A key as a device reports it: whether it is down now and whether it went down since the last report.
    /// Down and up again between two reports is still one press (a quick tap).
    /// </summary>
    public void SetKey(Key key, bool down, bool pressedSinceLastFrame)
    {
        if (!down && pressedSinceLastFrame && !_down[(int)key])
        {
            TapKey(key);
        }
        else
        {
            SetKey(key, down);
        }
    }

    /// <summary>True while a gamepad is connected and read.</summary>
    public bool GamepadConnected { get; set; }

    public bool IsButtonDown(GamepadButton button) => _buttonDown[(int)button];

    public bool WasButtonPressed(GamepadButton button) => _buttonPressed[(int)button];

    public bool WasButtonReleased(GamepadButton button) => _buttonReleased[(int)button];

    public void SetButton(GamepadButton button, bool down)
    {
        int b = (int)button;
        if (_buttonDown[b] == down)
        {
            return;
        }

        _buttonDown[b] = down;
        if (down)
        {
            _buttonPressed[b] = true;
        }
        else
        {
            _buttonReleased[b] = true;
        }
    }

    /// <summary>The axis value now (sticks -1..1, triggers 0..1).</summary>
    public float Axis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>The axis value the frame before (to see a stick cross a threshold).</summary>
    public float AxisBefore(GamepadAxis axis) => _axesBefore[(int)axis];

    public void SetAxis(GamepadAxis axis, float value) =>
        _axes[(int)axis] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);

    public void SetPointer(Vector2 position, bool held) => SetPointer(position, held, false);

    /// <summary>
    /// The pointer as a device reports it: whether the button is down now and whether it went down since the
    /// last report. Down and up again between two frames is still a click: this frame presses and releases.
    /// </summary>
    public void SetPointer(Vector2 position, bool held, bool pressedSinceLastFrame)
    {
        if (!held && !PointerHeld && pressedSinceLastFrame)
        {
            PointerPosition = position;
            PointerPressed = true;
            PointerReleased = true;
            return;
        }

        PointerPosition = position;
        if (held && !PointerHeld)
        {
            PointerPressed = true;
        }

        if (!held && PointerHeld)
        {
            PointerReleased = true;
        }

        PointerHeld = held;
    }

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches)
        {
            _touches.Add(t);
        }
    }

    /// <summary>Puts back a key exactly as a recording saw it before a frame: held or not, and its edges.</summary>
    public void RestoreKey(Key key, bool down, bool pressed, bool released)
    {
        int k = (int)key;
        _down[k] = down;
        _pressed[k] = pressed;
        _released[k] = released;
    }

    /// <summary>Puts back a gamepad button exactly as a recording saw it before a frame.</summary>
    public void RestoreButton(GamepadButton button, bool down, bool pressed, bool released)
    {
        int b = (int)button;
        _buttonDown[b] = down;
        _buttonPressed[b] = pressed;
        _buttonReleased[b] = released;
    }

    /// <summary>Puts back the pointer exactly as a recording saw it before a frame.</summary>
    public void RestorePointer(Vector2 position, bool held, bool pressed, bool released)
    {
        PointerPosition = position;
        PointerHeld = held;
        PointerPressed = pressed;
        PointerReleased = released;
    }

    /// <summary>True while the pointer state comes from a touch rather than a mouse.</summary>
    public bool PointerFromTouch => _pointerFinger >= 0;

    /// <summary>
    /// Without a mouse in use, the first finger drives the pointer (press on Began, drag while it moves,
    /// release on Ended or when it disappears), so the UI and the GUI answer touches as they answer clicks.
    /// </summary>
    internal void BeginFrame()
    {
        if (_pointerFinger < 0)
        {
            if (PointerHeld || PointerPressed || PointerReleased)
            {
                return;
            }

            for (int i = 0; i < _touches.Count; i++)
            {
                var t = _touches[i];
                if (t.Phase == TouchPhase.Began)
                {
                    _pointerFinger = t.FingerId;
                    SetPointer(t.Position, true);
                    return;
                }
            }

            return;
        }

        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            if (t.FingerId != _pointerFinger)
            {
                continue;
            }

            bool held = t.Phase != TouchPhase.Ended;
            SetPointer(t.Position, held);
            if (!held)
            {
                _pointerFinger = -1;
            }

            return;
        }

        // The finger vanished without an end: let go where it was.
        SetPointer(PointerPosition, false);
        _pointerFinger = -1;
    }

    internal void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_buttonPressed);
        Array.Clear(_buttonReleased);
        Array.Copy(_axes, _axesBefore, _axes.Length);
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0;
    }

    // One slot per value the enum can take, whatever order its members are written in.
    private static int SlotsOf<T>()
        where T : struct, Enum
    {
        int max = -1;
        foreach (var v in Enum.GetValues<T>())
        {
            max = Math.Max(max, Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture));
        }

        return max + 1;
    }
}
