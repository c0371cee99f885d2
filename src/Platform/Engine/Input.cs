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
    F1, F2, F3, F8, F12,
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
/// Pointer, touches and keys for the current frame, in screen pixels (origin top-left).
/// The backend (or a test) sets the state before <see cref="Engine.Step"/>; edges are cleared after the frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[(int)Key.F12 + 1];
    private readonly bool[] _pressed = new bool[(int)Key.F12 + 1];
    private readonly bool[] _released = new bool[(int)Key.F12 + 1];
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

    public void SetPointer(Vector2 position, bool held)
    {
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
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0;
    }
}
