using System.Numerics;
using RL = Raylib_cs.Raylib;
using RKey = Raylib_cs.KeyboardKey;

namespace Trestlan.Platform.Raylib;

/// <summary>Copies the window's mouse, touches and keyboard into the engine's input state before each frame.</summary>
internal sealed class InputBridge
{
    private const int MaxTouches = 10;

    // Engine key → physical key; the engine key order is fixed, so this is indexed by (int)Key.
    private static readonly RKey[] KeyMap = BuildKeyMap();

    private readonly Touch[] _touches = new Touch[MaxTouches * 2];
    private readonly int[] _prevIds = new int[MaxTouches];
    private readonly Vector2[] _prevPositions = new Vector2[MaxTouches];
    private readonly int[] _curIds = new int[MaxTouches];
    private readonly Vector2[] _curPositions = new Vector2[MaxTouches];
    private int _prevCount;

    public void Read(Engine engine)
    {
        var input = engine.Input;

        // While a finger drives the pointer the engine follows that finger; writing the idle mouse
        // over it would release and press the pointer again every frame.
        bool mouseDown = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        if (!input.PointerFromTouch || mouseDown)
        {
            input.SetPointer(RL.GetMousePosition(), mouseDown);
        }

        input.ScrollDelta = RL.GetMouseWheelMove();

        for (int k = 1; k < KeyMap.Length; k++)
        {
            var rk = KeyMap[k];
            if (rk == RKey.Null)
            {
                continue;
            }

            bool down = RL.IsKeyDown(rk);
            if (!down && RL.IsKeyPressed(rk))
            {
                // Pressed and let go between two frames: still one press.
                input.TapKey((Key)k);
            }
            else
            {
                input.SetKey((Key)k, down);
            }
        }

        ReadTouches(input);
    }

    private void ReadTouches(InputState input)
    {
        int count = Math.Min(RL.GetTouchPointCount(), MaxTouches);
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            int id = RL.GetTouchPointId(i);
            var pos = RL.GetTouchPosition(i);
            _curIds[i] = id;
            _curPositions[i] = pos;
            var phase = TouchPhase.Began;
            for (int j = 0; j < _prevCount; j++)
            {
                if (_prevIds[j] == id)
                {
                    phase = Vector2.DistanceSquared(_prevPositions[j], pos) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary;
                    break;
                }
            }

            _touches[n++] = new Touch(id, pos, phase);
        }

        // Fingers that were down last frame and are gone now end once.
        for (int j = 0; j < _prevCount; j++)
        {
            bool still = false;
            for (int i = 0; i < count; i++)
            {
                if (_curIds[i] == _prevIds[j])
                {
                    still = true;
                    break;
                }
            }

            if (!still)
            {
                _touches[n++] = new Touch(_prevIds[j], _prevPositions[j], TouchPhase.Ended);
            }
        }

        Array.Copy(_curIds, _prevIds, count);
        Array.Copy(_curPositions, _prevPositions, count);
        _prevCount = count;
        input.SetTouches(new ReadOnlySpan<Touch>(_touches, 0, n));
    }

    private static RKey[] BuildKeyMap()
    {
        var values = Enum.GetValues<Key>();
        int max = 0;
        foreach (var v in values)
        {
            max = Math.Max(max, (int)v);
        }

        var map = new RKey[max + 1];
        foreach (var v in values)
        {
            map[(int)v] = v switch
            {
                Key.Up => RKey.Up,
                Key.Down => RKey.Down,
                Key.Left => RKey.Left,
                Key.Right => RKey.Right,
                Key.Space => RKey.Space,
                Key.Enter => RKey.Enter,
                Key.Escape => RKey.Escape,
                Key.Tab => RKey.Tab,
                Key.Backspace => RKey.Backspace,
                >= Key.Digit0 and <= Key.Digit9 => RKey.Zero + (v - Key.Digit0),
                Key.F1 => RKey.F1,
                Key.F2 => RKey.F2,
                Key.F3 => RKey.F3,
                Key.F8 => RKey.F8,
                Key.F12 => RKey.F12,
                Key.None => RKey.Null,
                _ => Enum.TryParse<RKey>(v.ToString(), out var letter) ? letter : RKey.Null,
            };
        }

        return map;
    }
}
